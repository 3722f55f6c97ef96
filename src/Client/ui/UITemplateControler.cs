using Orrin;

namespace Client.UI;

/// <summary>Where the template metadata of its object lies (for the template editor; the running client only carries it).</summary>
[OrrinComponent("UITemplateControler")]
public sealed class UITemplateControler : Behaviour
{
    public string uiTemplateMetaPath = "";
    public string lastTemplateMetaPath = "";
}
