using HoleDefence.Engine;

namespace HoleDefence.Game.Tests;

/// <summary>A fresh headless host (current from now on) with an empty scene built by code.</summary>
internal sealed class HostScope
{
    public HostScope(int seed = 1, IPreferencesStore? prefs = null)
    {
        Host = new HeadlessHost(seed, prefs);
        Scene = Host.NewScene();
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
}
