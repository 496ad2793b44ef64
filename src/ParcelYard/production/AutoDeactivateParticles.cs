using System.Collections;
using ParcelYard.Engine;
using ParcelYard.Engine.Tasks;
using ParcelYard.Framework;
using ParcelYard.Utility;

namespace ParcelYard.Production;

/// <summary>Something that can switch itself off.</summary>
public interface IAutoDeactivate
{
    void Deactivate();
}

/// <summary>
/// A pooled effect that switches itself off once its particle systems have played: at once when it has none,
/// after their longest total duration otherwise (never for a looping one).
/// </summary>
public sealed class AutoDeactivateParticles : Component, IAutoDeactivate, IPooledObject
{
    public bool shouldDeactivate = true;
    public float deactivateInSpecificTime;

    public void Deactivate()
    {
        if (GameObject.ActiveInHierarchy)
        {
            GameObject.SetActive(false);
        }
    }

    public void OnObjectSpawn()
    {
        if (!shouldDeactivate || deactivateInSpecificTime > 0f)
        {
            return;
        }

        var duration = ParticleSystemHelper.GetTotalDurationOfParticleSystems(GameObject);
        if (duration <= 0f)
        {
            Deactivate();
        }
        else if (float.IsFinite(duration))
        {
            StartCoroutine(DeactivateAfter(duration));
        }
    }

    public void OnObjectDeSpawn()
    {
    }

    private IEnumerator DeactivateAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Deactivate();
    }
}
