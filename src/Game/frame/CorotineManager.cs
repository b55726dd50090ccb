using System.Collections;
using Engine.Core;

namespace Game.Frame;

/// <summary>
/// Runs actions after a delay of game time. The scene holds one; it registers itself when created.
/// The waits belong to this object: they stand still while the time scale is 0, and a pending action is
/// dropped if the object is deactivated or destroyed before its time comes.
/// </summary>
public sealed class CorotineManager : Behaviour
{
    private static readonly InstanceSlot<CorotineManager> registered = new();

    /// <summary>The scene's runner of delayed actions; null when there is none or it was destroyed.</summary>
    public static CorotineManager? instance => registered.Value;

    /// <summary>Runs <paramref name="func"/> once, after <paramref name="time"/> seconds of scaled game time.</summary>
    public void PlayCorotine(Action func, float time)
    {
        if (func is null)
        {
            Log.Warning("CorotineManager.PlayCorotine was given no action; nothing is scheduled.", this);
            return;
        }

        StartCoroutine(RunAfter(func, time));
    }

    /// <summary>Registers this object as the scene's runner.</summary>
    protected override void Awake() => registered.Set(this);

    private static IEnumerator RunAfter(Action func, float time)
    {
        yield return new WaitForSeconds(time);
        func();
    }
}
