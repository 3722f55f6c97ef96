using Client.Shell.Dictionaries;

namespace Client.UI;

/// <summary>
/// The template metadata of one object: which of its components follow the shared template or were deleted, and
/// which properties of each component (by class text and property description) follow the template or may be edited.
/// </summary>
public sealed class UITemplateItemMeta
{
    public bool isControlAll;
    public DictionaryKStringVDictionaryKStringVBool propertyControlParm = new();
    public DictionaryKStringVDictionaryKStringVBool propertyEditParm = new();
    public DictionaryKIntVString componentIndexMap = new();
    public DictionaryKIntVString deleteComponentMap = new();

    /// <summary>The largest component index that follows the template; 0 when none is above 0.</summary>
    public int GetComponentMaxIndex()
    {
        var max = 0;
        foreach (var k in componentIndexMap.Keys)
            if (k > max) max = k;
        return max;
    }

    public bool IsComponentTemplate(int index) => componentIndexMap.ContainsKey(index);

    public bool IsDeleteTemplateComponent(int index) => deleteComponentMap.ContainsKey(index);

    public bool SetPropertyControl(string className, string property, bool flag, bool overrideFlag) =>
        Set(propertyControlParm, className, property, flag, overrideFlag);

    public bool SetPropertyEditParm(string className, string property, bool flag, bool overrideFlag) =>
        Set(propertyEditParm, className, property, flag, overrideFlag);

    /// <summary>Adds the property's flag when missing, or replaces a different one when asked; true when something changed.</summary>
    static bool Set(DictionaryKStringVDictionaryKStringVBool map, string className, string property, bool flag, bool overrideFlag)
    {
        var changed = false;
        if (!map.TryGetValue(className, out var inner))
        {
            map[className] = inner = new DictionaryKStringVBool();
            changed = true;
        }
        if (!inner.TryGetValue(property, out var stored))
        {
            inner[property] = flag;
            return true;
        }
        if (overrideFlag && stored != flag)
        {
            inner[property] = flag;
            return true;
        }
        return changed;
    }

    /// <summary>The stored control flag; true when the class or the property is not listed.</summary>
    public bool GetPropertyControl(string className, string property) =>
        !propertyControlParm.TryGetValue(className, out var inner) || !inner.TryGetValue(property, out var flag) || flag;

    /// <summary>Editable unless the template controls the property.</summary>
    public bool CanPropertyEdit(string className, string property) =>
        !(propertyControlParm.TryGetValue(className, out var inner) && inner.TryGetValue(property, out var flag) && flag);

    /// <summary>Takes the source's property control: as a replacement (with the template's components) or merged into the entries here.</summary>
    public void CopyTemplateToMe(UITemplateItemMeta source, bool copyAll)
    {
        if (copyAll)
        {
            propertyControlParm = new DictionaryKStringVDictionaryKStringVBool();
            foreach (var (className, inner) in source.propertyControlParm)
            {
                var copy = new DictionaryKStringVBool();
                foreach (var (property, flag) in inner) copy[property] = flag;
                propertyControlParm[className] = copy;
            }
            propertyEditParm.Clear();
            deleteComponentMap.Clear();
            componentIndexMap = new DictionaryKIntVString();
            foreach (var (index, name) in source.componentIndexMap) componentIndexMap[index] = name;
            return;
        }
        foreach (var (className, inner) in source.propertyControlParm)
            foreach (var (property, flag) in inner)
                SetPropertyControl(className, property, flag, overrideFlag: true);
    }
}
