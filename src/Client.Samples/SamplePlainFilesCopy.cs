using Client.Resources;
using Orrin;

namespace Client.Samples;

/// <summary>
/// The custom data copy of the sample's plain files, started for the main window's script, which reads its progress
/// here each frame. The copy's callbacks come from the write worker a few frames later: they land on this object (a
/// restart meanwhile destroys it and they do nothing) rather than on script functions of a Lua state that may be gone.
/// </summary>
public sealed class SamplePlainFilesCopy : Behaviour
{
    public bool done { get; private set; }
    public int copied { get; private set; }
    public int total { get; private set; }

    /// <summary>Starts the copy of the plain files that the data folder lacks.</summary>
    public static SamplePlainFilesCopy Start()
    {
        var copy = new SceneObject("SamplePlainFilesCopy").Add<SamplePlainFilesCopy>();
        CustomDataControler.instance.StartCustomDataCheck(
            () => { if (copy.IsAlive) copy.done = true; },
            p =>
            {
                if (!copy.IsAlive) return;
                copy.copied = p.curCompleteAsynNum;
                copy.total = p.allAsynNum;
            });
        return copy;
    }

    /// <summary>Ends the object once the script has read the result.</summary>
    public void Finish() => Destroy(SceneObject);
}
