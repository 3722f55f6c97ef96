namespace Client.Shell.Containers;

/// <summary>A node of a multi-way tree with a fixed number of child slots.</summary>
public sealed class MLNode<T>
{
    public T? Data;
    public MLNode<T>?[] Childs;

    public MLNode(int max) => Childs = new MLNode<T>?[max];
}
