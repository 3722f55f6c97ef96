/*
 * The kinds a Light can take; the zero value is Directional.
 */
namespace Orrin.Rendering;

public enum LightKind { Directional, Point, Spot }
