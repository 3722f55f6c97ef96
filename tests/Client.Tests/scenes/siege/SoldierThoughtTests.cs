/*
 * Fills a used thought with values unlike the defaults, resets it and compares it field by field
 * with a new one. The fields are found by reflection, so a newly added public field is covered
 * without touching the test.
 */
using System.Reflection;
using Client.Scenes.Siege;

namespace Client.Tests.Scenes.Siege;

/// <summary>A soldier fills its last thought again for the next tick: nothing of the last tick may be left in it.</summary>
public sealed class SoldierThoughtTests
{
    /// <summary>
    /// A value equal to the default would hide a forgotten reset. A field of a type without a case
    /// throws, so the test fails until one is added; an enum needs at least two values.
    /// </summary>
    static object Different(Type t) =>
        t == typeof(bool) ? true
        : t == typeof(int) ? 7
        : t == typeof(float) ? 3.5f
        : t == typeof(double) ? 2.5
        : t == typeof(Vector2) ? new Vector2(1, 2)
        : t == typeof(Vector3) ? new Vector3(1, 2, 3)
        : t == typeof(Quaternion) ? new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)
        : t.IsEnum ? Enum.GetValues(t).GetValue(1)!
        : throw new InvalidOperationException($"no test value for {t}");

    [Fact]
    public void Reset_leaves_every_value_as_a_new_thought_has_it()
    {
        var fields = typeof(SoldierThought).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToArray();
        var used = new SoldierThought();
        foreach (var f in fields) f.SetValue(used, Different(f.FieldType));
        // Different has no case for a list, so the requests are filled by hand.
        used.Requests.Add(new SoldierThought.Request(SoldierThought.RequestKind.Run, SiegeMotionType.run, false, 1, 2, 0.1f));
        used.IsDone = true;
        used.Reset();
        var fresh = new SoldierThought();
        foreach (var f in fields) Assert.True(Equals(f.GetValue(fresh), f.GetValue(used)), $"{f.Name} kept {f.GetValue(used)}");
        Assert.Empty(used.Requests);
        Assert.False(used.IsDone);
    }
}
