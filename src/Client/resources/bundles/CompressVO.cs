/*
 * Collects what waits on one bundle's unpacking, begun either by a direct request or by a bundle
 * that depends on it, so that LoadAsynAB can answer it all when the work ends.
 */
namespace Client.Resources;

/// <summary>The requests that wait for a compressed bundle to be unpacked.</summary>
public sealed class CompressVO
{
    bool _isDependencies;
    public string pathGUId = "";
    public string parentUrl = "";
    /// <summary>Every bundle that needed this one while it was unpacking; all become its referrers.</summary>
    public List<string> parentUrls = new();
    public string[]? childList;
    public List<string> names = new();
    public List<Action<object?, object?>?> actions = new();
    public List<object?> parms = new();
    public List<bool> packageFlags = new();

    public bool isDependencies => _isDependencies;

    public CompressVO(string pathGUId, string name, string[]? list, Action<object?, object?>? action, object? parm, bool isABPackage = false)
    {
        this.pathGUId = pathGUId;
        childList = list;
        AddAction(name, action, parm, isABPackage);
    }

    /// <summary>
    /// Starts from a dependency: on success the flag makes LoadAsynAB register the parents instead
    /// of serving named requests.
    /// </summary>
    public CompressVO(string pathGUId, string parentUrl, string[]? list)
    {
        _isDependencies = true;
        this.pathGUId = pathGUId;
        this.parentUrl = parentUrl;
        parentUrls.Add(parentUrl);
        childList = list;
    }

    /// <summary>
    /// The four lists run in parallel: index i in each describes one request, so they must grow
    /// together.
    /// </summary>
    public void AddAction(string name, Action<object?, object?>? action, object? parm, bool isABPackage = false)
    {
        names.Add(name);
        actions.Add(action);
        parms.Add(parm);
        packageFlags.Add(isABPackage);
    }

    public void AddParent(string url)
    {
        if (!parentUrls.Contains(url)) parentUrls.Add(url);
    }
}
