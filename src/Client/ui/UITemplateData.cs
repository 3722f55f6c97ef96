namespace Client.UI;

/// <summary>The folders of the UI template editor's data.</summary>
public static class UITemplateData
{
    public const string TEMPLATE_PATH = "Assets/ResourcesLib/Components";
    public const string RETAIN_PROPERY_PATH = "Assets/Editor/UI/UITemplate/Retainproperty";
    public const string TEMPLATE_META_PATH = "Assets/ResourcesLib/UITemplateMeta";
    /// <summary>The folders whose object templates are searched for template use.</summary>
    public static readonly IReadOnlyList<string> PREFAB_PATH_LIST = ["ResourcesData/UI", "ResourcesData/Scenes"];
}
