namespace Korvane.Platform;

/// <summary>
/// A subsystem that joins the frame (physics, UI). Modules are created on first use
/// and called in the frame's order; each frame step calls them sorted by <see cref="Order"/>.
/// </summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Frame step 1, after the host's input was read.</summary>
    public virtual void OnInput() { }
    /// <summary>Inside each physics step, after the components' callbacks: step the world, dispatch contacts.</summary>
    public virtual void OnPhysicsStep(float dt) { }
    /// <summary>After the frame's physics steps; alpha is how far the frame lies into the next step.</summary>
    public virtual void OnPhysicsDone(float alpha) { }
    /// <summary>Frame step 3: pointer and UI events.</summary>
    public virtual void OnUiEvents() { }
    /// <summary>After the late pass, before destruction.</summary>
    public virtual void OnLateFrame() { }
    /// <summary>After a scene was replaced.</summary>
    public virtual void OnSceneLoaded(SceneHandle scene) { }
    public virtual void OnShutdown() { }
}
