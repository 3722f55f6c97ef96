using Client.Shell;
using Orrin;
using Orrin.Animation;

namespace Client.Scenes.City;

/// <summary>
/// The handler of the area-opening cut-scene's clip events: "action|action|…", each "name_verb". "StartFire_v" and
/// "EndFire_v" go to the event bus; for a figure under "npc_list/" the verbs walk, idle, stand, blood and dead drive it.
/// </summary>
[OrrinComponent("OpenAreaEventHandler")]
public sealed class OpenAreaEventHandler : Behaviour
{
    public const string StartFireEvent = "StartOpenAreaFireEffect";
    public const string EndFireEvent = "EndOpenAreaFireEffect";

    public void HandlerMessage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        foreach (var action in message.Split('|'))
        {
            var parts = action.Split('_');
            if (parts.Length < 2) continue;
            var (name, verb) = (parts[0], parts[1]);
            if (name == "StartFire") { EventManager.instance.SendEvent(StartFireEvent, null, [verb]); continue; }
            if (name == "EndFire") { EventManager.instance.SendEvent(EndFireEvent, null, [verb]); continue; }
            var figure = Transform.Find("npc_list/" + name);
            var animator = figure?.SceneObject.FindBelow<Animator>(true);
            if (figure is null || animator is null) continue;
            switch (verb)
            {
                case "walk": animator.Trigger("playWalk"); break;
                case "idle": animator.Trigger("playIdle1"); break;
                case "stand": animator.Trigger("playStand"); break;
                case "blood": figure.Find("liuxue")?.SceneObject.SetActive(true); break;
                case "dead":
                    figure.Find("liuxue")?.SceneObject.SetActive(false);
                    figure.Find("shadow")?.SceneObject.SetActive(false);
                    figure.SceneObject.FindBelow<ZombieDeadFade>(true)?.Play();
                    break;
            }
        }
    }
}
