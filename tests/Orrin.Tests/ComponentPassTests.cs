namespace Orrin.Tests;

/// <summary>
/// The component passes call each behaviour in the steps its type overrides, however the override is declared,
/// and walk their registries without allocating.
/// </summary>
[Collection("Engine")]
public sealed class ComponentPassTests : EngineTestBase
{
    static readonly List<string> s_calls = new();

    sealed class FrameOnly : Behaviour
    {
        protected override void OnFrame() => s_calls.Add("Frame");
    }

    class LateAndOverlay : Behaviour
    {
        protected override void OnLateFrame() => s_calls.Add("Late");
        protected override void OnOverlay() => s_calls.Add("Overlay");
    }

    /// <summary>Overrides nothing itself: the steps come from its base class.</summary>
    sealed class InheritsSteps : LateAndOverlay { }

    class FixedBase : Behaviour
    {
        protected override void OnFixedStep() => s_calls.Add("Fixed");
    }

    sealed class SealsFixed : FixedBase
    {
        protected sealed override void OnFixedStep()
        {
            s_calls.Add("Sealed");
            base.OnFixedStep();
        }
    }

    /// <summary>Hides the frame step instead of overriding it: the runner calls Behaviour's empty one.</summary>
    class HidesFrame : Behaviour
    {
        protected new void OnFrame() => s_calls.Add("Hidden");
    }

    /// <summary>A new virtual slot of the same name and what overrides it: neither is the runner's step.</summary>
    class NewVirtualFrame : Behaviour
    {
        protected new virtual void OnFrame() => s_calls.Add("NewVirtual");
    }

    sealed class OverridesNewVirtual : NewVirtualFrame
    {
        protected override void OnFrame() => s_calls.Add("OverridesNewVirtual");
    }

    sealed class EveryStep : Behaviour
    {
        public int Calls;
        protected override void OnFixedStep() => Calls++;
        protected override void OnFrame() => Calls++;
        protected override void OnLateFrame() => Calls++;
        protected override void OnOverlay() => Calls++;
    }

    public static TheoryData<Type, string> StepsOfTypes => new()
    {
        { typeof(FrameOnly), "Frame" },
        { typeof(LateAndOverlay), "Late Overlay" },
        { typeof(InheritsSteps), "Late Overlay" },
        { typeof(FixedBase), "Fixed" },
        { typeof(SealsFixed), "Sealed Fixed" },
        { typeof(HidesFrame), "" },
        { typeof(NewVirtualFrame), "" },
        { typeof(OverridesNewVirtual), "" },
    };

    [Theory]
    [MemberData(nameof(StepsOfTypes))]
    public void A_behaviour_is_called_in_exactly_the_steps_its_type_overrides(Type type, string expected)
    {
        new SceneObject("A").Add(type);
        Host.Step(0.02);
        s_calls.Clear();
        // One frame of 0.02 s runs one fixed step, then the frame, late and overlay passes.
        Host.Step(0.02);
        Assert.Equal(expected, string.Join(" ", s_calls));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Passes_over_started_components_allocate_nothing()
    {
        var components = new List<EveryStep>();
        for (var i = 0; i < 64; i++)
        {
            var parent = new SceneObject("P" + i);
            var child = new SceneObject("C" + i);
            child.Transform.SetParent(parent.Transform, false);
            components.Add(child.Add<EveryStep>());
        }
        Host.Step(2, 0.02);
        var before = components.Sum(c => c.Calls);

        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        Lifecycle.StartPass();
        Lifecycle.RunStep(Lifecycle.Step.Fixed);
        Lifecycle.RunStep(Lifecycle.Step.Frame);
        Lifecycle.RunStep(Lifecycle.Step.Late);
        Lifecycle.RunStep(Lifecycle.Step.Overlay);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Assert.Equal(0, allocated);
        Assert.Equal(before + 4 * components.Count, components.Sum(c => c.Calls));
    }
}
