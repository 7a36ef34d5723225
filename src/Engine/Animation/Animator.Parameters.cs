namespace HoleDefence.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>One parameter's value (a trigger is a bool that transitions consume).</summary>
    private struct Value
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    private Value[] _values = [];
    /// <summary>Rate of change kept per float for the damped set.</summary>
    private float[] _velocities = [];

    private void BindParameters(ControllerGraph g)
    {
        _values = new Value[g.Parameters.Length];
        _velocities = new float[g.Parameters.Length];
        ResetParameters();
    }

    private void ResetParameters()
    {
        if (_graph is null) return;
        var defs = _graph.Parameters;
        for (int i = 0; i < _values.Length; i++)
        {
            _values[i] = new Value
            {
                Float = defs[i].DefaultFloat,
                Int = defs[i].DefaultInt,
                Bool = defs[i].Type == AnimatorControllerParameterType.Bool && defs[i].DefaultBool,
            };
            _velocities[i] = 0f;
        }
    }

    /// <summary>The parameter's index when it exists with that type; otherwise logged once and -1.</summary>
    private int Parameter(string name, AnimatorControllerParameterType type)
    {
        var g = Bind();
        if (g is null)
        {
            ReportOnce($"parameter '{name}' set or read with no controller assigned");
            return -1;
        }
        if (name is null || !g.TryFindParameter(name, out int i))
        {
            ReportOnce($"controller '{Controller!.Name}' has no parameter '{name}'");
            return -1;
        }
        if (g.Parameters[i].Type != type)
        {
            ReportOnce($"parameter '{name}' of controller '{Controller!.Name}' is a {g.Parameters[i].Type}, not a {type}");
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => Bind() is { } g && name is not null && g.ParameterIndex.ContainsKey(name);

    public int ParameterCount => Bind()?.Parameters.Length ?? 0;

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        _values[i].Float = value;
        _velocities[i] = 0f;
    }

    /// <summary>
    /// Moves the float toward <paramref name="value"/> instead of setting it: a critically damped
    /// spring that would close most of the gap in <paramref name="dampTime"/> seconds, advanced by
    /// <paramref name="deltaTime"/> (usually the frame time). Called every frame it glides; with a
    /// damp time of 0 it sets at once; with a frame time of 0 it leaves the value as it is.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Float);
        if (i < 0) return;
        if (!(dampTime > 0f))
        {
            _values[i].Float = value;
            _velocities[i] = 0f;
            return;
        }
        if (!(deltaTime > 0f)) return;
        _values[i].Float = SmoothDamp(_values[i].Float, value, ref _velocities[i], dampTime, deltaTime);
    }

    /// <summary>The critically damped spring step (the usual closed-form approximation of its exponential).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // never overshoot the target
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }

    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Float);
        return i < 0 ? 0f : _values[i].Float;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) _values[i].Bool = value;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Bool);
        return i >= 0 && _values[i].Bool;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Int);
        if (i >= 0) _values[i].Int = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Int);
        return i < 0 ? 0 : _values[i].Int;
    }

    /// <summary>Sets the trigger; it stays set until a transition that tests it is taken, or until
    /// <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = true;
    }

    /// <summary>Unsets the trigger. No name (a character that has fired no trigger yet resets
    /// "the last one") is nothing to reset and is not reported.</summary>
    public void ResetTrigger(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        int i = Parameter(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) _values[i].Bool = false;
    }

    /// <summary>Whether the trigger is set (not yet consumed).</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Parameter(name, AnimatorControllerParameterType.Trigger);
        return i >= 0 && _values[i].Bool;
    }

    private bool Holds(GraphCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (c.Parameter < 0) return false;
            ref var v = ref _values[c.Parameter];
            bool isFloat = _graph!.Parameters[c.Parameter].Type == AnimatorControllerParameterType.Float;
            float number = isFloat ? v.Float : v.Int;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v.Bool,
                AnimatorConditionMode.IfNot => !v.Bool,
                AnimatorConditionMode.Greater => number > c.Threshold,
                AnimatorConditionMode.Less => number < c.Threshold,
                AnimatorConditionMode.Equals => number == c.Threshold,
                _ => number != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>A transition taken uses up the triggers it tested.</summary>
    private void Consume(GraphCondition[] conditions)
    {
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (c.Parameter >= 0 && _graph!.Parameters[c.Parameter].Type == AnimatorControllerParameterType.Trigger)
                _values[c.Parameter].Bool = false;
        }
    }
}
