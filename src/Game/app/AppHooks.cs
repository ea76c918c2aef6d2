using System.Numerics;
using Engine;

namespace Game.app;

/// <summary>What the helpers need from the scene root: the main camera and the canvas sizes.
/// The scene root registers itself in <see cref="Common.sceneRoot"/> when it is created.</summary>
public interface ISceneRootInfo
{
    /// <summary>The scene's main camera ("Main Camera", else "MainCamera"), or null.</summary>
    OrthoCamera? mainCamera { get; }
    /// <summary>The current size of the main canvas in canvas units.</summary>
    Vector2 sizeCanvas { get; }
    /// <summary>The reference resolution of the main canvas's scaler.</summary>
    Vector2 sizeDesign { get; }
}

/// <summary>What the helpers read from the packaged configuration; the configuration reader registers
/// itself in <see cref="Common.appConfig"/>.</summary>
public interface IAppConfig
{
    /// <summary>A string of the common configuration file, or <paramref name="def"/> when absent.</summary>
    string GetCommonString(string key, string def);
    string channel { get; }
}
