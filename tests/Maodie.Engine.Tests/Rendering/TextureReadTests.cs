using System.Collections.Concurrent;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;

namespace Maodie.Engine.Tests.Rendering;

/// <summary>A drawing host is told of each texture as it is read, from whatever thread read it, so it can decode the pixels ahead.</summary>
public sealed class TextureReadTests
{
    [Fact]
    public async Task Each_texture_read_reaches_the_host_also_from_the_thread_pool_and_a_broken_file_does_not()
    {
        Log.WriteToConsole = false;
        using var logs = Log.Capture();
        using var host = new RecordingHost();
        var png = PngEncoder.Encode(2, 2, new byte[16]);

        var onMain = RenderingAssets.DecodeTexture("a.png", png);
        var onPool = await Task.Run(() => RenderingAssets.DecodeTexture("b.png", png));
        var broken = RenderingAssets.DecodeTexture("c.png", [1, 2, 3]);

        Assert.Null(broken);
        Assert.Equal([onMain, onPool], host.Told);
    }

    private sealed class RecordingHost() : EngineHost(1)
    {
        public ConcurrentQueue<Texture> Told { get; } = new();

        public override void TextureRead(Texture texture) => Told.Enqueue(texture);
    }
}
