using Quibboku.Engine.Scene;

namespace Quibboku.Game.Audio;

/// <summary>Start-up component that makes sure the scene has its sound player.</summary>
public sealed class PersistentObjects : Component
{
    /// <summary>Creates the sound player unless an object named "Audio Manager" already exists.</summary>
    protected override void Start()
    {
        if (Host?.World.Find(AudioManager.ObjectName) is null)
            _ = AudioManager.Instance;
    }
}
