using Maodie.Engine.Audio;
using Maodie.Engine.Content;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Scene;

/// <summary>
/// What a world reaches of the host it runs in, beside what it owns itself (its frame loop, physics and
/// draw list): the random source, the picture's size, the assets, the sound device and the text widths.
/// The running host provides them; a world made on its own gets <see cref="StandaloneServices"/>.
/// </summary>
public interface IHostServices
{
    GameRandom Random { get; }

    ScreenInfo Screen { get; }

    /// <summary>Assets by name registered in memory; they come before the shipped files.</summary>
    AssetCatalog Assets { get; }

    /// <summary>The shipped resources folder.</summary>
    ResourceFolder Resources { get; }

    /// <summary>The shipped bundle folder.</summary>
    BundleFolder Bundles { get; }

    /// <summary>Where audio sources sound.</summary>
    IAudioDevice Audio { get; }

    /// <summary>Character widths for laying out interface texts.</summary>
    TextMetrics TextMetrics { get; }
}

/// <summary>
/// The services of a world that runs without a host (a test of one mechanism, a tool): a seeded random
/// source, a 1920×1080 picture, silence and estimated text widths. It has no data folder, so asking for
/// its shipped resources or bundles is an error rather than an empty answer.
/// </summary>
public sealed class StandaloneServices(int seed = 0) : IHostServices
{
    public GameRandom Random { get; } = new(seed);

    public ScreenInfo Screen { get; } = new();

    public AssetCatalog Assets { get; } = new();

    public ResourceFolder Resources => throw new InvalidOperationException("This world runs without a host and has no shipped resources.");

    public BundleFolder Bundles => throw new InvalidOperationException("This world runs without a host and has no shipped bundles.");

    public IAudioDevice Audio { get; set; } = SilentAudioDevice.Instance;

    public TextMetrics TextMetrics { get; set; } = new();
}
