using System.Collections;

namespace Client.UI;

/// <summary>One row of a rich-text layout: text runs and emoji in placing order.</summary>
public sealed class RichLineVO
{
    public int width, height, index;
    public readonly ArrayList list = new();
}
