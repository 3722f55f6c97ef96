namespace Client.Render;

/// <summary>The GPU skinning player component.</summary>
public class PelloxPlayerMono : Behaviour
{
    static readonly List<PelloxPlayerMono> s_players = new();

    /// <summary>Runs the frame step of every registered player; nothing when none is registered.</summary>
    public static void StaticUpdate()
    {
        foreach (var p in s_players.ToArray())
            if (p.IsRunning) p.PlayerUpdate();
    }

    protected virtual void PlayerUpdate() { }
}
