using Orrin;

namespace Client.UI;

/// <summary>
/// The exported grid a <see cref="VirtualGridCore"/> serves: the tuning scripts set on its public fields, and
/// where the core's results go (the grid's own members, which scripts reach by name).
/// </summary>
internal interface IVirtualGrid
{
    // The grid's own component members.
    Transform Transform { get; }
    SceneObject SceneObject { get; }

    /// <summary>Every element takes <see cref="MinSize"/> along the axis, so no element is measured.</summary>
    bool FixedSize { get; }
    int MinSize { get; }
    /// <summary>Views kept beyond each end of the visible window.</summary>
    int MoreItem { get; }

    void LaidOut(int totalWidth, int totalHeight);

    void SetAllItemData(CustomGridItem[] views, object[] datas, object?[] tables);
}
