/*
 * Ties one server module id to the dispatcher: registering a command files a send and a receive
 * handler with AppFrame. Both default handlers do nothing here and are meant for overriding.
 * Separately, two static tables shared by all modules keep custom decompress lists, stored through
 * a module instance and looked up statically by module and command.
 */
using System.Collections;
using System.Globalization;

namespace Client.Shell;

/// <summary>The plain base of a command module: one server module id and its handler registrations.</summary>
public class CommandBase
{
    /// <summary>
    /// Setter and getters lock on this object for both tables.
    /// </summary>
    static readonly Dictionary<string, ArrayList> _customDecompressParms = new();
    static readonly Dictionary<string, ArrayList> _customDecompressMarks = new();

    /// <summary>Forgets the custom decompress tables; the framework's reset calls it.</summary>
    internal static void ResetDecompressTables()
    {
        _customDecompressParms.Clear();
        _customDecompressMarks.Clear();
    }

    protected int _moduleId;
    protected AppFrame.SendHandler _defaultSendHandler;
    protected AppFrame.SendHandler _defaultReceiveHandler;

    public CommandBase(int moduleId)
    {
        _moduleId = moduleId;
        // Virtual methods bind to the subclass's override here, before the subclass constructor's
        // body has run.
        _defaultSendHandler = DefaultSendHandler;
        _defaultReceiveHandler = DefaultReceiveHandler;
    }

    public int moduleId => _moduleId;

    public virtual void RegisterHandler(int cmd, AppFrame.SendHandler? receiveHandler, string? logTxt, AppFrame.SendHandler? sendHandler)
    {
        // A null handler becomes the default, because the dispatcher only logs a null entry;
        // logTxt is ignored here.
        AppFrame.instance.RegisterSender(_moduleId, cmd, sendHandler ?? _defaultSendHandler);
        AppFrame.instance.RegisterReceiver(_moduleId, cmd, receiveHandler ?? _defaultReceiveHandler);
    }

    public virtual void DefaultSendHandler(Instruction instruction) { }

    public virtual void DefaultReceiveHandler(Instruction instruction) { }

    /// <summary>
    /// Module 12, command 3 gives "12_3"; the separator keeps it apart from module 1, command 23.
    /// </summary>
    static string Key(int moduleId, int cmd) =>
        moduleId.ToString(CultureInfo.InvariantCulture) + "_" + cmd.ToString(CultureInfo.InvariantCulture);

    public void SetCustomDecompress(int cmd, ArrayList marks, ArrayList parms)
    {
        lock (_customDecompressParms)
        {
            _customDecompressParms[Key(_moduleId, cmd)] = parms;
            _customDecompressMarks[Key(_moduleId, cmd)] = marks;
        }
    }

    /// <summary>
    /// Null when nothing was set; otherwise the stored list itself, not a copy.
    /// </summary>
    public static ArrayList? getCustomDecompress(int moduleId, int cmd)
    {
        lock (_customDecompressParms) return _customDecompressParms.GetValueOrDefault(Key(moduleId, cmd));
    }

    public static ArrayList? customDecompressMarks(int moduleId, int cmd)
    {
        lock (_customDecompressParms) return _customDecompressMarks.GetValueOrDefault(Key(moduleId, cmd));
    }
}
