namespace Rampart.Game.Scripts.Pool;

/// <summary>
/// A component of an object the pool reuses that keeps state of its own over a life: the pool calls it when the object
/// is taken again, at its new place and still switched off, to put that state back as it was when the object was built.
/// </summary>
public interface IReusable
{
    /// <summary>The object starts a new life: everything the last one changed is set back.</summary>
    void OnReuse();
}
