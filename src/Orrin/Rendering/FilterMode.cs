/*
 * Names two sampling modes; an unset value is Point, the zero member.
 */
namespace Orrin.Rendering;

public enum FilterMode { Point, Bilinear }
