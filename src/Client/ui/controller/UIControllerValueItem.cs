namespace Client.UI;

/// <summary>
/// An item that keeps one value per state. Its authoring operations work on the data alone: saving records the
/// widget's current value at the chosen states, and a change of the controller saves every state in turn.
/// </summary>
public abstract class UIControllerValueItem<T> : UIControllerItem
{
    public List<T> dataList = new();

    /// <summary>The widget's current value; false when the object lacks what the value belongs to.</summary>
    protected abstract bool TryRead(out T value);

    /// <summary>Grows the list with the current value up to the highest chosen state.</summary>
    void Grow(T current)
    {
        var highest = chosenIndexs.Count == 0 ? -1 : chosenIndexs.Max();
        while (dataList.Count <= highest) dataList.Add(current);
    }

    /// <summary>Records the current value at every chosen state.</summary>
    public override void SaveChange()
    {
        if (!TryRead(out var current)) return;
        Grow(current);
        foreach (var i in chosenIndexs)
            if (i >= 0) dataList[i] = current;
    }

    /// <summary>Whether the value at any chosen state differs from the current one.</summary>
    public override bool IsChanged()
    {
        if (!TryRead(out var current)) return false;
        Grow(current);
        var same = EqualityComparer<T>.Default;
        foreach (var i in chosenIndexs)
            if (i >= 0 && !same.Equals(dataList[i], current)) return true;
        return false;
    }

    public override void OnControllerChanged(UIControllerPiece piece)
    {
        base.OnControllerChanged(piece);
        OnSelectedChanged(-1, piece.selectedIndex);
    }
}
