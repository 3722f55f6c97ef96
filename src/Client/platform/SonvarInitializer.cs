using Orrin;

namespace Client.Platform;

/// <summary>The sound middleware's set-up on the default emitter: where the bank files are installed.</summary>
[OrrinComponent("SonvarInitializer")]
public sealed class SonvarInitializer : Behaviour
{
    public const string DefaultBasePath = "CustomDatas/Audio/GeneratedSoundBanks";

    /// <summary>The folder of the banks, relative to the installed files; each platform has a folder below it.</summary>
    public string basePath { get; set; } = DefaultBasePath;
}
