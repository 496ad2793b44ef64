using System.Collections;
using ParcelYard.Engine.Tasks;

namespace ParcelYard.Engine;

/// <summary>
/// Coroutines of a component. They stop when the component is destroyed or its object is deactivated (disabling the
/// component alone does not stop them), and a deactivated object cannot start one.
/// </summary>
public abstract partial class Component
{
    /// <summary>Coroutines of this component that have not finished.</summary>
    internal int CoroutineCount { get; set; }

    /// <summary>
    /// Runs <paramref name="routine"/> to its first yield now, then from the frame loop. On an inactive or destroyed
    /// object it logs an error and answers a finished handle. An exception ends this coroutine only (logged).
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Waiters.Coroutines.Start(this, routine);

    /// <summary>Stops a coroutine this component started; others and finished ones are left alone.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && gameObject is not null)
        {
            Engine.Waiters.Coroutines.Stop(this, routine);
        }
    }

    public void StopAllCoroutines()
    {
        if (gameObject is not null)
        {
            Engine.Waiters.Coroutines.StopAll(this);
        }
    }
}
