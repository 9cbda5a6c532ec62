/*
 * Keeps one stack per exact runtime type, so the cast in Take holds. TweenRunner returns ended
 * recyclable tweens here, and Tweens takes the latest one, wiped by Reuse, or a new one when the
 * stack is empty.
 */
namespace Engine.Tweening;

/// <summary>Killed recyclable tweens, kept by type and handed out again by <see cref="Tweens"/>.</summary>
internal static class TweenPool
{
    private static readonly Dictionary<Type, Stack<Tween>> Stacks = new();

    public static T Take<T>() where T : Tween, new()
    {
        if (Stacks.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
        {
            var tween = (T)stack.Pop();
            tween.pooled = false;
            tween.Reuse();
            return tween;
        }
        return new T();
    }

    public static void Return(Tween tween)
    {
        if (!Stacks.TryGetValue(tween.GetType(), out var stack)) Stacks[tween.GetType()] = stack = new Stack<Tween>();
        // Ignores a repeated return; pushed twice, one tween would serve two callers.
        if (tween.pooled) return;
        tween.pooled = true;
        stack.Push(tween);
    }

    public static int Count<T>() where T : Tween => Stacks.TryGetValue(typeof(T), out var s) ? s.Count : 0;

    public static void Clear() => Stacks.Clear();
}
