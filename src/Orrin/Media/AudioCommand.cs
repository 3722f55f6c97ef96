namespace Orrin.Media;

/// <summary>One recorded backend call, with the frame it was made in. Load and Unload have no playing id; only Play has a loop flag.</summary>
public sealed record AudioCommand(int Frame, AudioCommandKind Kind, uint PlayingId, string Path, bool Loop, AudioMix Mix);
