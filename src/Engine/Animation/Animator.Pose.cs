/*
 * Turns the animator's playback into a pose. MakeMixer binds the clips of all states and keeps one
 * map per state; WritePose, the last step of a tick, samples the playing states through those
 * maps. A lone state is written directly, while a cross-fade blends the next state, the current
 * one and any ghosts by weight.
 */
namespace HoleDefence.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Indexed like the graph's states, null where a state has no clip; refilled with each new
    /// mixer, whose maps these are.
    /// </summary>
    private PoseMap?[] _stateMaps = [];

    /// <summary>Binds every clip of the controller before any of them moves anything, so the rest
    /// pose is the object as it was built.</summary>
    private PoseMixer MakeMixer(ControllerGraph g, bool quiet = false)
    {
        var mixer = new PoseMixer(this, quiet, g.MixerRoom);
        _stateMaps = new PoseMap?[g.States.Count];
        for (int i = 0; i < _stateMaps.Length; i++)
            if (g.States[i].Clip is { } clip) _stateMaps[i] = mixer.MapOf(clip);
        g.MixerRoom = Math.Max(g.MixerRoom, mixer.BindingCount);
        return mixer;
    }

    private void WritePose(ControllerGraph g)
    {
        var mixer = _mixer!;
        if (!_inTransition)
        {
            var s = g.States[_current.State];
            if (s.Clip is { } clip && _stateMaps[_current.State] is { } map)
            {
                mixer.WriteAlone(clip, map, ClipTiming.SampleTime(_current.Time, clip.Length, s.Loop));
                return;
            }
        }
        mixer.Begin();
        // Outside a fade this is reached only without a clip or map, so nothing is added before
        // Apply.
        if (!_inTransition) AddState(g, _current.State, _current.Time, 1f);
        else
        {
            // Go starts a fade only with a duration above 0, so the division holds.
            float f = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
            // A fade cut at 0.4 leaves start weights 0.4 (current) and 0.6 (ghost); at f 0.5 the
            // shares are 0.5, 0.2 and 0.3.
            float total = f + (1f - f) * _current.StartWeight;
            for (int i = 0; i < _ghostCount; i++) total += (1f - f) * _ghosts[i].StartWeight;
            if (total <= 0f) return;
            AddState(g, _next.State, _next.Time, f / total);
            AddState(g, _current.State, _current.Time, (1f - f) * _current.StartWeight / total);
            for (int i = 0; i < _ghostCount; i++) AddState(g, _ghosts[i].State, _ghosts[i].Time, (1f - f) * _ghosts[i].StartWeight / total);
        }
        mixer.Apply();
    }

    private void AddState(ControllerGraph g, int state, double time, float weight)
    {
        var s = g.States[state];
        if (s.Clip is not { } clip || _stateMaps[state] is not { } map) return;
        _mixer!.Add(clip, map, ClipTiming.SampleTime(time, clip.Length, s.Loop), weight);
    }
}
