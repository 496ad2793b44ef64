/*
 * Stores the animator's parameter values and gives checked access to them. The public accessors
 * turn a name or hash into a slot index through Find, which warns and answers -1 when there is no
 * controller, no such parameter or another type; setters then do nothing and getters return false
 * or zero. The transition code reads the same slots to test conditions, and clears triggers when a
 * transition fires.
 */
namespace ParcelYard.Engine.Animation;

/// <summary>Parameters: triggers, bools, floats (set, or damped towards a value) and ints, by name or hash.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// Indexed by the parameter's Index without a further bounds check, so it must hold a slot for
    /// each parameter of the current controller.
    /// </summary>
    private Slot[] values = Array.Empty<Slot>();

    public IReadOnlyList<AnimatorControllerParameter> Parameters =>
        controller?.Parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    public int ParameterCount => values.Length;

    /// <summary>
    /// Asks the controller directly instead of going through Find, so a missing parameter or
    /// controller gives false without a warning.
    /// </summary>
    public bool HasParameter(string name) => controller?.FindParameter(name) is not null;

    /// <summary>
    /// A parameter that is not found yields a null type, which equals no type, so the answer is
    /// false.
    /// </summary>
    public bool HasParameter(string name, AnimatorControllerParameterType type) => controller?.FindParameter(name)?.Type == type;

    public bool HasParameter(int nameHash, AnimatorControllerParameterType type) => controller?.FindParameter(nameHash)?.Type == type;

    public void SetTrigger(string name) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger), true);

    public void SetTrigger(int id) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger), false);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => GetBoolSlot(Find(name, AnimatorControllerParameterType.Trigger));

    public bool GetTrigger(int id) => GetBoolSlot(Find(id, AnimatorControllerParameterType.Trigger));

    public void SetBool(string name, bool value) => SetBoolSlot(Find(name, AnimatorControllerParameterType.Bool), value);

    public void SetBool(int id, bool value) => SetBoolSlot(Find(id, AnimatorControllerParameterType.Bool), value);

    public bool GetBool(string name) => GetBoolSlot(Find(name, AnimatorControllerParameterType.Bool));

    public bool GetBool(int id) => GetBoolSlot(Find(id, AnimatorControllerParameterType.Bool));

    public void SetFloat(string name, float value) => SetFloatSlot(Find(name, AnimatorControllerParameterType.Float), value);

    public void SetFloat(int id, float value) => SetFloatSlot(Find(id, AnimatorControllerParameterType.Float), value);

    /// <summary>Moves the float towards <paramref name="value"/>, smoothly, reaching it in about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) =>
        DampFloatSlot(Find(name, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) =>
        DampFloatSlot(Find(id, AnimatorControllerParameterType.Float), value, dampTime, deltaTime);

    public float GetFloat(string name)
    {
        var i = Find(name, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : values[i].Float;
    }

    public float GetFloat(int id)
    {
        var i = Find(id, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : values[i].Float;
    }

    public void SetInteger(string name, int value)
    {
        var i = Find(name, AnimatorControllerParameterType.Int);
        if (i >= 0)
        {
            values[i].Int = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        var i = Find(id, AnimatorControllerParameterType.Int);
        if (i >= 0)
        {
            values[i].Int = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Find(name, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : values[i].Int;
    }

    public int GetInteger(int id)
    {
        var i = Find(id, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : values[i].Int;
    }

    /// <summary>
    /// The velocity is carried from call to call, which keeps the motion smooth when the target
    /// changes. From 0 towards 1 at rest, with smoothTime 0.2 and deltaTime 0.1, omega is 10 and x
    /// is 1, decay is about 0.368, and the result is about 0.263 with a velocity of about 3.68.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        // Critically damped spring (Game Programming Gems 4, 1.10), stable for any step.
        smoothTime = MathF.Max(1e-4f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // Approximates e to the power of -x. The divisor only grows with x, so a long frame damps
        // more strongly instead of blowing up.
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = target + ((change + temp) * decay);
        // Both sides agree when the step went past the target, rising or falling. Rising from 0 to
        // 1, an output of 1.02 is set to 1, and the velocity is cleared so that the value does not
        // swing on.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    /// <summary>
    /// A null name throws, even without a controller; other failed lookups only warn and give -1.
    /// </summary>
    private int Find(string name, AnimatorControllerParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; parameter '{name}' does not exist.");
            return -1;
        }

        var p = controller.FindParameter(name);
        if (p is null)
        {
            Warn($"Animator on '{Name}': parameter '{name}' does not exist.");
            return -1;
        }

        return CheckType(p, type);
    }

    private int Find(int id, AnimatorControllerParameterType type)
    {
        if (controller is null)
        {
            Warn($"Animator on '{Name}' has no controller; parameter hash {id} does not exist.");
            return -1;
        }

        var p = controller.FindParameter(id);
        if (p is null)
        {
            Warn($"Animator on '{Name}': parameter hash {id} does not exist.");
            return -1;
        }

        return CheckType(p, type);
    }

    /// <summary>
    /// Types must match exactly. Triggers and bools share the Bool field, yet SetBool on a trigger
    /// is refused here.
    /// </summary>
    private int CheckType(AnimatorControllerParameter p, AnimatorControllerParameterType type)
    {
        if (p.Type == type)
        {
            return p.Index;
        }

        Warn($"Animator on '{Name}': parameter '{p.Name}' is a {p.Type}, not a {type}.");
        return -1;
    }

    private void SetBoolSlot(int index, bool value)
    {
        if (index >= 0)
        {
            values[index].Bool = value;
        }
    }

    private bool GetBoolSlot(int index) => index >= 0 && values[index].Bool;

    private void SetFloatSlot(int index, float value)
    {
        if (index >= 0)
        {
            values[index].Float = value;
            // Drops the speed left from earlier damping, so a later damped call starts from rest
            // at the new value.
            values[index].Velocity = 0f;
        }
    }

    private void DampFloatSlot(int index, float value, float dampTime, float deltaTime)
    {
        if (index < 0)
        {
            return;
        }

        // Slot is a struct, so it is taken by reference; writes to a copy would be lost.
        ref var slot = ref values[index];
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            // Without a damp time the value is set at once, even when no time has passed. With a
            // damp time but no elapsed time, value and velocity both stay as they are.
            if (dampTime <= 0f)
            {
                slot.Float = value;
                slot.Velocity = 0f;
            }

            return;
        }

        slot.Float = SmoothDamp(slot.Float, value, ref slot.Velocity, dampTime, deltaTime);
    }

    /// <summary>
    /// One layout serves the four parameter types: triggers and bools use Bool, ints use Int, and
    /// floats use Float together with the Velocity of their damping.
    /// </summary>
    private struct Slot
    {
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }
}
