using System.Globalization;

namespace Client.UI;

/// <summary>Which shared template (and which of its components) an object part came from.</summary>
public sealed class UISrcTemplateData
{
    public int index = -1;
    public string headName = "";

    public string GUID => headName + "@" + index.ToString(CultureInfo.InvariantCulture);
}
