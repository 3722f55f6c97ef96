namespace Client.Scenes.Siege;

/// <summary>The motion of a soldier; the names are also the clip names of its model.</summary>
public enum SiegeMotionType
{
    stand = 0,
    attack = 1,
    run = 2,
    die = 3,
    win = 4,
    Standup = 5,
    hit = 6,
    attack01 = 7,
    attack02 = 8,
    attack03 = 9,
    readyIn = 10,
    readyOut = 11,
}
