namespace Engine.Routines;

/// <summary>
/// Work that finishes some frames later (a web request, a bundle load, an unload of unused assets).
/// A host routine that yields one resumes on the first frame on which <see cref="isDone"/> is true.
/// </summary>
public abstract class AsyncOperation
{
    public abstract bool isDone { get; }
    public virtual float progress => isDone ? 1f : 0f;
}
