/*
 * Selects how UISprite.Fill lays out its quads; Simple is the default value.
 */
namespace Orrin.UI;

public enum UISpriteType { Simple, Sliced, Tiled, Filled }
