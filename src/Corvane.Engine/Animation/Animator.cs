using System.Numerics;

namespace Corvane.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>One animated value of a state: runs from its start to its end over <see cref="duration"/> seconds.</summary>
public sealed class Tween
{
    internal Action<GameObject, float> apply = static (_, _) => { };
    public float duration { get; private set; }
    public float delay { get; private set; }
    /// <summary>Path of a child object ("a/b") to animate instead of the animator's own object.</summary>
    public string? target { get; private set; }
    public Func<float, float> ease { get; private set; } = static t => t;

    Tween() { }

    public static Tween Position(Vector3 from, Vector3 to, float duration)
        => new() { duration = duration, apply = (g, t) => g.transform.localPosition = Vector3.Lerp(from, to, t) };

    public static Tween Scale(Vector3 from, Vector3 to, float duration)
        => new() { duration = duration, apply = (g, t) => g.transform.localScale = Vector3.Lerp(from, to, t) };

    public static Tween RotationZ(float from, float to, float duration)
        => new() { duration = duration, apply = (g, t) => g.transform.localEulerZ = Mathx.LerpUnclamped(from, to, t) };

    /// <summary>Drives the colour of every tintable component and UI graphic on the target.</summary>
    public static Tween Colour(Color from, Color to, float duration)
        => new() { duration = duration, apply = (g, t) => SetColour(g, _ => Color.Lerp(from, to, t)) };

    /// <summary>Drives only the alpha of every tintable component on the target.</summary>
    public static Tween Alpha(float from, float to, float duration)
        => new() { duration = duration, apply = (g, t) => SetColour(g, c => c.WithAlpha(Mathx.Lerp(from, to, t))) };

    static void SetColour(GameObject g, Func<Color, Color> f)
    {
        foreach (var c in g.GetComponents<ITintable>()) c.color = f(c.color);
        foreach (var gr in g.GetComponents<Corvane.Engine.UI.Graphic>()) gr.color = f(gr.color);
    }

    /// <summary>Anything else: <paramref name="apply"/> receives the eased progress 0..1.</summary>
    public static Tween Custom(float duration, Action<GameObject, float> apply) => new() { duration = duration, apply = apply };

    public static Tween Active(bool active) => new() { duration = 0f, apply = (g, _) => g.SetActive(active) };

    public Tween On(string childPath) { target = childPath; return this; }
    public Tween After(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Tween Ease(Func<float, float> f) { ease = f; return this; }
    public Tween EaseInOut() { ease = static t => t * t * (3f - 2f * t); return this; }
}

/// <summary>A named state: tweens that start together when the state is entered.</summary>
public sealed class AnimatorState
{
    internal readonly List<Tween> tweens = new();
    internal readonly List<Transition> transitions = new();
    internal readonly List<StateMachineBehaviour> behaviours = new();
    public string name { get; }
    /// <summary>Play the tweens again from the start when they end.</summary>
    public bool loop { get; set; }
    /// <summary>State to move to when every tween has ended (none: stay).</summary>
    public string? next { get; set; }
    public float length
    {
        get
        {
            // Read every frame: a plain loop makes no garbage.
            if (tweens.Count == 0) return 0f;
            float end = tweens[0].delay + tweens[0].duration;
            for (int i = 1; i < tweens.Count; i++) end = MathF.Max(end, tweens[i].delay + tweens[i].duration);
            return end;
        }
    }

    internal AnimatorState(string name) { this.name = name; }

    public AnimatorState Add(params Tween[] ts) { tweens.AddRange(ts); return this; }
    public AnimatorState Then(string nextState) { next = nextState; return this; }
    public AnimatorState Looping() { loop = true; return this; }
    public AnimatorState AddBehaviour(StateMachineBehaviour b) { behaviours.Add(b); return this; }
}

/// <summary>Code attached to a state: told when the state is entered and on each frame it lasts.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateUpdate(Animator animator) { }
}

internal sealed class Transition
{
    public string to = "";
    public string? trigger;
    public Func<Animator, bool>? condition;
}

/// <summary>The limbs an IK pass can place.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A component on an animator's object that sets look-at and limb goals after each animation step.</summary>
public interface IAnimatorIKHandler { void OnAnimatorIK(Animator animator); }

/// <summary>
/// Animator-lite: named triggers, bools and floats move between code-defined states whose tweens drive
/// position, scale, rotation, colour and alpha. Transitions are checked each frame in the order they were
/// added (transitions from any state first); a trigger stays set until a transition uses it.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimatorState> states = new();
    readonly List<Transition> anyTransitions = new();
    readonly Dictionary<string, bool> bools = new();
    readonly Dictionary<string, float> floats = new();
    readonly HashSet<string> triggers = new();
    AnimatorState? current;
    float stateTime;

    public AnimatorUpdateMode updateMode { get; set; }
    public float speed { get; set; } = 1f;
    public string? defaultState { get; set; }
    public string? currentStateName => current?.name;
    public float currentStateTime => stateTime;
    /// <summary>Seconds the current state's tweens take (0 without a state).</summary>
    public float currentStateLength => current?.length ?? 0f;

    public AnimatorState AddState(string stateName, params Tween[] tweens)
    {
        if (!states.TryGetValue(stateName, out var s)) states[stateName] = s = new AnimatorState(stateName);
        s.Add(tweens);
        defaultState ??= stateName;
        return s;
    }

    /// <summary>From <paramref name="from"/> ("*" for any state) to <paramref name="to"/> when the trigger fires.</summary>
    public void AddTriggerTransition(string from, string to, string trigger)
        => AddTransition(from, new Transition { to = to, trigger = trigger });

    /// <summary>From <paramref name="from"/> ("*" for any state) to <paramref name="to"/> while the condition holds.</summary>
    public void AddTransition(string from, string to, Func<Animator, bool> condition)
        => AddTransition(from, new Transition { to = to, condition = condition });

    void AddTransition(string from, Transition t)
    {
        if (from == "*") anyTransitions.Add(t);
        else AddState(from).transitions.Add(t);
    }

    public void SetTrigger(string n) { if (!string.IsNullOrEmpty(n)) triggers.Add(n); }
    public void ResetTrigger(string n) => triggers.Remove(n);
    public bool IsTriggerSet(string n) => triggers.Contains(n);
    public void SetBool(string n, bool v) => bools[n] = v;
    public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
    public void SetFloat(string n, float v) => floats[n] = float.IsFinite(v) ? v : 0f;
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;

    /// <summary>Jumps straight into a state and restarts its tweens.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s)) { Log.Warning($"Animator on '{name}': no state '{stateName}'"); return; }
        Enter(s);
    }

    public bool IsInState(string stateName) => current?.name == stateName;

    public bool HasState(string stateName) => states.ContainsKey(stateName);

    /// <summary>Seconds of one pass through a state (0 when it has no such state).</summary>
    public float StateLength(string stateName) => states.TryGetValue(stateName, out var s) ? s.length : 0f;

    /// <summary>Shows a state at a point of its pass (0 its start, 1 its end; a looping state wraps), without running it.</summary>
    public void PlayAt(string stateName, float normalizedTime)
    {
        if (!states.TryGetValue(stateName, out var s)) { Log.Warning($"Animator on '{name}': no state '{stateName}'"); return; }
        if (current != s) Enter(s);
        float t = Math.Max(0f, normalizedTime);
        if (s.loop && t > 1f) t -= MathF.Floor(t);
        stateTime = t * s.length;
        Apply();
    }

    void Enter(AnimatorState s)
    {
        current = s;
        stateTime = 0f;
        Apply();
        foreach (var b in s.behaviours) b.OnStateEnter(this);
    }

    protected internal override void Start()
    {
        if (current == null && defaultState != null && states.TryGetValue(defaultState, out var s)) Enter(s);
    }

    protected internal override void Update()
    {
        Step(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        // Poses after the tweens are looks only: headless nobody sees them, so the pass is skipped.
        if (RenderHost.drawing) IKPass();
    }

    // ---- IK pass: a look-at bone and limb goals, set by the object's handlers after each step ----

    /// <summary>The bone that turns towards the look-at position; none: look-at does nothing.</summary>
    public Transform? lookAtBone { get; set; }
    /// <summary>The bone's forward axis in its own space.</summary>
    public Vector3 lookAtForward { get; set; } = Vector3.UnitX;
    readonly Transform?[] goalBones = new Transform?[4];
    readonly (float posW, float rotW, Vector3 pos, Quaternion rot)[] goals = new (float, float, Vector3, Quaternion)[4];
    float lookWeight;
    Vector3 lookPosition;
    Quaternion? lookRest;
    IAnimatorIKHandler[]? ikHandlers;

    public float lookAtWeight => lookWeight;
    public void SetLookAtWeight(float weight) => lookWeight = Mathx.Clamp01(float.IsFinite(weight) ? weight : 0f);
    public void SetLookAtPosition(Vector3 position) { if (float.IsFinite(position.X + position.Y + position.Z)) lookPosition = position; }
    public void SetIKGoalBone(AvatarIKGoal goal, Transform? bone) => goalBones[(int)goal] = bone;
    public void SetIKPositionWeight(AvatarIKGoal goal, float w) => goals[(int)goal].posW = Mathx.Clamp01(w);
    public void SetIKRotationWeight(AvatarIKGoal goal, float w) => goals[(int)goal].rotW = Mathx.Clamp01(w);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 p) => goals[(int)goal].pos = p;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion r) => goals[(int)goal].rot = r;

    /// <summary>Asks the object's handlers for their goals, then turns and places the bones.</summary>
    public void IKPass()
    {
        ikHandlers ??= GetComponents<IAnimatorIKHandler>().ToArray();
        if (ikHandlers.Length == 0) return;
        foreach (var h in ikHandlers) h.OnAnimatorIK(this);
        if (lookAtBone != null)
        {
            var rest = lookRest ??= lookAtBone.localRotation;
            var parentRot = lookAtBone.parent != null ? lookAtBone.parent.rotation : Quaternion.Identity;
            var dir = Vector3.Transform(lookPosition - lookAtBone.position, Quaternion.Inverse(parentRot));
            var fwd = Vector3.Transform(lookAtForward, rest);
            var look = lookWeight > 0f && dir.LengthSquared() > 1e-8f
                ? Quaternion.Normalize(Quaternion.Slerp(rest, FromTo(fwd, Vector3.Normalize(dir)) * rest, lookWeight))
                : rest;
            // The same turn again is no change: a head that keeps its aim leaves the drawing caches as they are.
            if (Quaternion.Normalize(look) != lookAtBone.localRotation) lookAtBone.localRotation = look;
        }
        for (int i = 0; i < goals.Length; i++)
        {
            var bone = goalBones[i];
            if (bone == null) continue;
            var (pw, rw, pos, rot) = goals[i];
            if (pw > 0f) bone.position = Vector3.Lerp(bone.position, pos, pw);
            if (rw > 0f) bone.rotation = Quaternion.Slerp(bone.rotation, rot, rw);
        }
    }

    /// <summary>The shortest rotation taking unit vector <paramref name="a"/> to unit vector <paramref name="b"/>.</summary>
    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: transitions first, then the tweens.</summary>
    public void Step(float dt)
    {
        if (current == null && defaultState != null && states.TryGetValue(defaultState, out var d)) Enter(d);
        if (current == null) return;
        if (TryTransition(anyTransitions) || TryTransition(current.transitions)) return;
        stateTime += dt * speed;
        float len = current.length;
        if (stateTime >= len)
        {
            if (current.loop && len > 0f) stateTime %= len;
            else if (current.next != null && states.TryGetValue(current.next, out var n)) { Apply(); Enter(n); return; }
        }
        Apply();
        foreach (var b in current.behaviours) b.OnStateUpdate(this);
    }

    bool TryTransition(List<Transition> list)
    {
        foreach (var t in list)
        {
            bool fire = t.trigger != null ? triggers.Contains(t.trigger) : t.condition?.Invoke(this) == true;
            if (!fire) continue;
            if (t.condition == null && t.trigger == null) continue;
            // A condition transition into the state it is in would restart it every frame.
            if (t.trigger == null && current?.name == t.to) continue;
            if (!states.TryGetValue(t.to, out var s)) continue;
            if (t.trigger != null) triggers.Remove(t.trigger);
            Enter(s);
            return true;
        }
        return false;
    }

    void Apply()
    {
        if (current == null) return;
        foreach (var tw in current.tweens)
        {
            var go = tw.target == null ? gameObject : transform.Find(tw.target)?.gameObject;
            if (go == null) continue;
            float t = tw.duration <= 0f ? (stateTime >= tw.delay ? 1f : 0f) : Mathx.Clamp01((stateTime - tw.delay) / tw.duration);
            if (stateTime < tw.delay && tw.duration <= 0f) continue;
            tw.apply(go, tw.ease(t));
        }
    }
}
