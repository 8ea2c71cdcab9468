using System.Reflection;

namespace Korvane.Platform;

/// <summary>Runs UI handlers so that one failing handler is logged and the others still run.</summary>
internal static class UiDispatch
{
    public static void Guard(Action a)
    {
        try { a(); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { Log.Error($"UI handler failed: {e.InnerException}"); }
        catch (Exception e) { Log.Error($"UI handler failed: {e}"); }
    }

    private static readonly List<Component> Scratch = new();

    /// <summary>The object at or above <paramref name="from"/> with an active handler of the kind.</summary>
    public static GameObject? HandlerOf<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every active handler of the kind on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// As <see cref="Execute{T}(GameObject?, Action{T})"/>, the argument handed to each call: with a
    /// static lambda the pointer events of every frame make no closure.
    /// </summary>
    public static bool Execute<T, TArg>(GameObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (!target.Alive()) return false;
        int start = Scratch.Count;
        var all = target!.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is T && all[i].IsActiveAndEnabled) Scratch.Add(all[i]);
        int end = Scratch.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var c = Scratch[i];
                if (!c.IsActiveAndEnabled) continue;
                try { call((c as T)!, arg); }
                catch (Exception e) { Log.Error($"{typeof(T).Name} of {c.GetType().Name} on '{c.Name}' failed: {e}"); }
            }
        }
        finally { Scratch.RemoveRange(start, end - start); }
        return end > start;
    }
}
