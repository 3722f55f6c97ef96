/*
 * Camera.ClearFor turns Color into a true ColorToo, the other two into false.
 */
namespace Orrin.Rendering;

public enum ClearMode { Color, DepthOnly, Nothing }
