/*
 * Turns Host.BuildsDrawList on and off and checks what a stepped frame leaves in the list. Each
 * test fills the world through Scene, steps the host, then reads the result. Walker changes its
 * sprite in its update, so the world also moves on during frames for which no list is built.
 */
using Maodie.Engine.Hosting;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Rendering;

/// <summary>Whether a host builds each frame's draw list, and what reading it says when it does not.</summary>
public sealed class DrawListSwitchTests : EngineTest
{
    private static readonly Texture Picture = new("picture", 64, 64, [0]);

    [Fact]
    public void A_headless_host_builds_no_draw_list_unless_asked_and_says_so_when_it_is_read()
    {
        Scene();
        Host.Step();

        Assert.False(Host.BuildsDrawList);
        var e = Assert.Throws<InvalidOperationException>(() => Host.LastDrawList);
        Assert.Contains(nameof(EngineHost.BuildsDrawList), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Switched_on_the_next_frame_has_its_list_and_switched_off_the_list_is_emptied()
    {
        Scene();
        Host.Step(3);

        Host.BuildsDrawList = true;
        Assert.Empty(Host.LastDrawList.Commands.ToArray()); // nothing was built while it was off
        Host.Step();
        // Two sprites make two commands; the camera adds none of its own.
        Assert.Equal(2, Host.LastDrawList.Count);

        Host.BuildsDrawList = false;
        // Read through Drawing.List, because LastDrawList throws while building is switched off.
        Assert.Equal(0, Host.Drawing.List.Count);
        Host.Step();
        Assert.Equal(0, Host.Drawing.List.Count);
    }

    /// <summary>A camera and two sprites, one of them walking right with its sort order changing.</summary>
    private void Scene()
    {
        World.Create("camera").AddComponent<ViewCamera>();
        World.Create("still").AddComponent<SpriteRenderer>().sprite = new Sprite("still", Picture, new PixelRect(0, 0, 64, 64));
        var walker = World.Create("walker").AddComponent<SpriteRenderer>();
        walker.sprite = new Sprite("walker", Picture, new PixelRect(0, 0, 32, 32));
        walker.Owner.AddComponent<Walker>();
    }

    private sealed class Walker : Component, IFrameUpdate
    {
        public void Update()
        {
            Owner.Position += new System.Numerics.Vector3(Runtime.Clock.DeltaTime, 0f, 0f);
            if (GetComponent<SpriteRenderer>() is { } sprite)
            {
                // Runs 1, 2, 0 and round again, so the sort key differs from the frame before on
                // every update, including those made while no list is built.
                sprite.sortingOrder = (sprite.sortingOrder + 1) % 3;
            }
        }
    }
}
