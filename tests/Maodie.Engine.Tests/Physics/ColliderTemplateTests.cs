/*
 * Checks that components described in a template's JSON arrive on the instantiated object with
 * their field values, and that its colliders are registered with the physics. A second test
 * switches off many colliders at once and then looks for one that stayed, to show that removal
 * does not lose the others.
 */
using System.Numerics;
using System.Text;
using Maodie.Engine.Animation;
using Maodie.Engine.Content;
using Maodie.Engine.Physics;

namespace Maodie.Engine.Tests.Physics;

/// <summary>Colliders and the animation player named by template files.</summary>
public sealed class ColliderTemplateTests : EngineTest
{
    [Fact]
    public void A_template_sets_up_a_collider_and_an_animation_player()
    {
        const string Json = """
            {
              "components": [
                { "kind": "CircleCollider", "fields": { "radius": 0.4, "isTrigger": true, "offset": [0, 0.5], "layer": 2 } },
                { "kind": "BoxCollider", "fields": { "size": [1, 2] } },
                { "kind": "AnimationPlayer", "fields": { "speed": 2 } }
              ]
            }
            """;
        var o = Host.World.Instantiate(TemplateJson.Read("unit.template.json", Encoding.UTF8.GetBytes(Json)));

        var circle = o.GetComponent<CircleCollider>()!;
        Assert.Equal(0.4f, circle.radius);
        Assert.True(circle.isTrigger);
        Assert.Equal(new Vector2(0f, 0.5f), circle.offset);
        Assert.Equal(2, circle.layer);
        Assert.Equal(new Vector2(1f, 2f), o.GetComponent<BoxCollider>()!.size);
        Assert.Equal(2f, o.GetComponent<AnimationPlayer>()!.speed);
        // The circle and the box on the one object count separately; the animation player adds
        // nothing.
        Assert.Equal(2, Host.Physics.ColliderCount);
    }

    [Fact]
    public void Many_colliders_leaving_at_once_keep_the_rest_in_the_steps()
    {
        var objects = Enumerable.Range(0, 10).Select(i =>
        {
            var o = Make("u" + i);
            // Three units apart, so the circles do not touch and a small query can find just one.
            o.Position = new Vector3(i * 3f, 0f, 0f);
            o.AddComponent<CircleCollider>();
            return o;
        }).ToList();

        // Switches off six of the ten and leaves numbers 0, 3, 6 and 9.
        foreach (var o in objects.Where((_, i) => i % 3 != 0))
        {
            o.SetActive(false);
        }

        Assert.Equal(4, Host.Physics.ColliderCount);
        var found = new List<Collider>();
        Host.Step(2);
        // u3 stands at 3 * 3 = 9, so a collider that survived between removed ones must still be
        // found at its own place.
        Host.Physics.OverlapCircle(new Vector2(9f, 0f), 0.1f, found);
        Assert.Equal("u3", Assert.Single(found).Name);
    }
}
