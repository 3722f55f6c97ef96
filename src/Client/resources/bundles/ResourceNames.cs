namespace Client.Resources;

/// <summary>
/// The names a load needs of one resource path, worked out in one go: its asset name inside its bundle (as
/// <see cref="TypeAB.GetFileABName"/> gives it), the bundle's path (as <see cref="TypeAB.GetFileABPath"/> gives it,
/// or the path as given for a bundle of its own), and its inner name when it lies in a sub-folder of a folder
/// bundle (as <see cref="TypeAB.GetFileABInnerName"/> gives it; null otherwise, where the inner name is the asset name).
/// </summary>
internal readonly record struct ResourceNames(string Asset, string BundlePath, string? SubfolderInner);
