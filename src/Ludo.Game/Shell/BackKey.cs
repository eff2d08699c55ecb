using Ludo.Engine.Scenes;

namespace Ludo.Game.Shell;

/// <summary>The back key of a scene whose controllers outlive it: placed on one of the scene's own objects, it dies with the scene.</summary>
public sealed class BackKey : Component
{
    public Action? back;

    protected override void OnBackKey() => back?.Invoke();
}
