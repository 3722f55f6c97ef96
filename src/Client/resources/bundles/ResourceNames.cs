namespace Client.Resources;

/// <summary>
/// The names a load needs of one resource path, worked out in one go: its asset name inside its bundle, the
/// bundle's path, and its inner name when it lies in a sub-folder of a folder bundle (null otherwise, where the
/// inner name is the asset name). Each is what <see cref="TypeAB"/>'s functions of the same name give.
/// </summary>
internal readonly record struct ResourceNames(string Asset, string BundlePath, string? SubfolderInner)
{
    /// <summary>The inner name: the name a bundle that packed colliding bare names holds this resource under.</summary>
    public string Inner => SubfolderInner ?? Asset;
}
