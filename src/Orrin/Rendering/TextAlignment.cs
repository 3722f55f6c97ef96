/*
 * Horizontal choices for placing text; Left is the zero value.
 */
namespace Orrin.Rendering;

public enum TextAlignment { Left, Center, Right }
