/*
 * Checks the 2D physics of the engine by building small scenes and advancing them by fixed steps:
 * forces and moves, resting and sliding, layer filters, overlap queries, contact callbacks,
 * templates and scene loads. A test that needs a world makes its own TestLoop, fills it through
 * Box or by hand, runs it with Step, Frame or RunSeconds, and then reads positions, velocities or
 * logged events. ContactLog turns callbacks into short strings, so that kind, order and count are
 * compared in one assertion. Expected numbers follow from a step of 0.02 s and gravity of 9.81, so
 * changing either in the engine shifts many of them.
 */
using System.Numerics;
using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class PhysicsTests
{
    /// <summary>
    /// The force rows imply 0.02 s: 1000 on a mass of 1 must give 20 units/s, and 1000 × 0.02 / 1 =
    /// 20.
    /// </summary>
    private const float Dt = GameTime.FixedStep;
    /// <summary>
    /// Magnitude only, so the downward pull shows up as a minus sign in the expectations. It has to
    /// match the gravity the engine applies.
    /// </summary>
    private const float G = 9.81f;

    /// <summary>Records the contact callbacks its object receives.</summary>
    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Strings of the form "begin X", "end X" and "trigger X", in order of arrival. Comparing
        /// the whole list catches a missing, repeated or misordered callback alike.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// Keeps the contact itself next to its string, for tests that look at the normal and at
        /// which collider is Own and which is Other.
        /// </summary>
        public readonly List<Contact> Begins = new();
        protected override void OnContactBegin(Contact c) { Events.Add("begin " + c.OtherTag); Begins.Add(c); }
        protected override void OnContactEnd(Contact c) => Events.Add("end " + c.OtherTag);
        protected override void OnTriggerEnter(Collider other) => Events.Add("trigger " + other.Object.Tag);
    }

    /// <summary>Deactivates its object when a "Player" contact ends, as a vanishing platform does.</summary>
    private sealed class VanishOnLeave : Behaviour
    {
        public int Ends;
        protected override void OnContactEnd(Contact c)
        {
            // Counted before the deactivation, so a second callback caused by switching the object
            // off would show up as 2.
            Ends++;
            if (c.OtherTag == "Player") Object.SetActive(false);
        }
    }

    /// <summary>
    /// Size is the full extent, not the half: a ground of height 1 at y = 0 has its top at 0.5.
    /// With body false the object gets a collider alone and acts as fixed ground; with body true it
    /// falls and can be pushed.
    /// </summary>
    private static SceneObject Box(GameLoop loop, string name, Vector2 at, Vector2 size, bool body, int layer = Layers.Default, string tag = "Untagged")
    {
        var o = loop.Create(name);
        o.Position = new Vector3(at, 0);
        o.Layer = layer;
        o.Tag = tag;
        o.Add(new BoxCollider { Size = size });
        if (body) o.Add<Body>();
        return o;
    }

    /// <summary>One frame of exactly one physics step.</summary>
    private static void Step(GameLoop loop, int steps = 1)
    {
        // Frames are exactly one step long, so no time is left over for a later frame. A test that
        // mixes in other frame lengths has to bring the total back to a whole step itself.
        for (var i = 0; i < steps; i++) loop.Frame(Dt);
    }

    // ---- forces and moves ----

    [Theory]
    [InlineData(1000f, 0f, 1f, 20f, 0f)]
    [InlineData(1000f, 0f, 2f, 10f, 0f)]
    [InlineData(0f, 1000f, 1f, 0f, 20f)]
    [InlineData(-250f, 500f, 0.5f, -10f, 20f)]
    public void A_force_changes_the_velocity_by_F_dt_over_m_during_the_next_step_only(float fx, float fy, float mass, float dvx, float dvy)
    {
        using var t = new TestLoop();
        var body = Box(t.Loop, "b", new Vector2(0, 50), Vector2.One, body: true).Require<Body>();
        body.Mass = mass;
        // One step runs before the measurement, so the body is already falling and the assertions
        // compare differences instead of absolute speeds.
        Step(t.Loop);
        var before = body.Velocity;

        body.AddForce(new Vector2(fx, fy));
        Step(t.Loop);
        var after = body.Velocity;
        Assert.Equal(dvx, after.X - before.X, 3);
        // With 1000 upward on a mass of 1, the change is 20 − 9.81 × 0.02 ≈ 19.804, not a round
        // 20.
        Assert.Equal(dvy - G * Dt, after.Y - before.Y, 3); // gravity acts in the same step

        Step(t.Loop);
        Assert.Equal(after.X, body.Velocity.X, 4);          // the force is gone
        Assert.Equal(after.Y - G * Dt, body.Velocity.Y, 3);
    }

    /// <summary>
    /// A sleeping body must wake for the force and lose none of it. The second row shows that the
    /// step of the jump uses the body's own scale: 20 − 9.81 × 4 × 0.02 ≈ 19.215.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void A_body_asleep_on_the_ground_jumps_with_the_full_velocity_change_and_its_own_gravity(float gravityScale)
    {
        using var t = new TestLoop();
        Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform);
        var body = Box(t.Loop, "box", new Vector2(0, 1.1f), Vector2.One, body: true).Require<Body>();
        body.GravityScale = gravityScale;
        t.Loop.RunSeconds(2f);
        // Precondition of the test: if the box were still awake after two seconds, the jump below
        // would not exercise waking at all.
        Assert.False(body.IsAwake);
        body.AddForce(new Vector2(0, 1000));
        Step(t.Loop);
        Assert.Equal(20f - G * gravityScale * Dt, body.Velocity.Y, 2);
    }

    [Fact]
    public void Forces_added_before_one_step_add_up_and_a_force_added_in_a_frame_without_a_step_waits()
    {
        using var t = new TestLoop();
        var body = Box(t.Loop, "b", new Vector2(0, 50), Vector2.One, body: true).Require<Body>();
        // Without gravity the sideways force is the only thing that can change the velocity.
        body.GravityScale = 0;
        Step(t.Loop);
        body.AddForce(new Vector2(300, 0));
        // Half a step of time passes, so the force must stay pending and the velocity must still
        // be exactly zero.
        t.Loop.Frame(0.01f); // no physics step in this frame
        Assert.Equal(0f, body.Velocity.X);
        body.AddForce(new Vector2(200, 0));
        // The second 0.01 completes the 0.02 step; doubling a float is exact, so no rounding can
        // hold the step back. Both forces then act together: (300 + 200) × 0.02 / 1 = 10.
        t.Loop.Frame(0.01f);
        Assert.Equal(10f, body.Velocity.X, 3);
    }

    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, -2f)]
    public void Gravity_is_scaled_per_body(float scale, float factor)
    {
        using var t = new TestLoop();
        var body = Box(t.Loop, "b", new Vector2(0, 50), Vector2.One, body: true).Require<Body>();
        body.GravityScale = scale;
        Step(t.Loop, 10);
        // After ten steps at scale 2 the speed is −2 × 9.81 × 0.2 ≈ −3.924. Scale 0 must leave the
        // body hanging still.
        Assert.Equal(factor * G * 10 * Dt, body.Velocity.Y, 3);
    }

    [Fact]
    public void MoveTo_reaches_the_target_in_one_step_without_gravity_then_restores_velocity_and_gravity()
    {
        using var t = new TestLoop();
        var o = Box(t.Loop, "b", new Vector2(0, 50), Vector2.One, body: true);
        var body = o.Require<Body>();
        Step(t.Loop);
        // A known velocity to be restored. It points away from the target, so mixing it into the
        // move would miss the position check.
        body.Velocity = new Vector2(0, -3);
        var start = body.Position;
        var target = start + new Vector2(0.5f, 0.25f);

        body.MoveTo(target);
        // Covering 0.5 sideways in one step takes 25 units/s. That speed must serve this step only
        // and must not remain in the body.
        Step(t.Loop);
        Assert.Equal(target.X, o.Position.X, 4);
        Assert.Equal(target.Y, o.Position.Y, 4);
        // Exactly −3, with no gravity added, shows that the step of the move is free of gravity as
        // well.
        Assert.Equal(new Vector2(0, -3), body.Velocity);

        Step(t.Loop);
        // Ordinary motion resumes: gravity adds about −0.196 to the restored −3. The unchanged X
        // below proves that no sideways speed is left over from the move.
        Assert.Equal(-3f - G * Dt, body.Velocity.Y, 4);
        Assert.Equal(target.X, o.Position.X, 4);
    }

    [Fact]
    public void A_force_in_the_step_of_a_move_is_kept()
    {
        using var t = new TestLoop();
        var body = Box(t.Loop, "b", new Vector2(0, 50), Vector2.One, body: true).Require<Body>();
        Step(t.Loop);
        body.Velocity = Vector2.Zero;
        body.MoveTo(body.Position + new Vector2(0.1f, 0));
        body.AddForce(new Vector2(0, 1000));
        Step(t.Loop);
        // The velocity restored after the move must include the force. It is 20 and not 19.804,
        // since gravity is off during the step of a move.
        Assert.Equal(20f, body.Velocity.Y, 3);
    }

    // ---- resting, sliding, layers ----

    [Fact]
    public void A_box_falls_and_rests_on_a_platform_a_skin_above_it()
    {
        using var t = new TestLoop();
        Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform);
        var box = Box(t.Loop, "box", new Vector2(0, 3), Vector2.One, body: true);
        t.Loop.RunSeconds(3);
        Assert.InRange(box.Position.Y, 1.0f, 1.025f); // top of the ground 0.5, half the box 0.5, skin ~0.015
        Assert.Equal(0f, box.Position.X, 3);
        // Position alone could match while the box still jitters or passes by, so the speed must
        // have died down too.
        Assert.True(box.Require<Body>().Velocity.Length() < 0.01f);
    }

    /// <summary>
    /// The pair can be ignored before the objects exist, while they exist, or before one of them
    /// changes layer, and the rule must hold in each case. Allowing the pair again must restore the
    /// collision.
    /// </summary>
    [Theory]
    [InlineData("before", true)]
    [InlineData("after creation", true)]
    [InlineData("then allowed again", false)]
    [InlineData("layer changed later", true)]
    [InlineData("none", false)]
    public void Ignored_layer_pairs_pass_through(string when, bool passes)
    {
        using var t = new TestLoop();
        var w = t.Loop.Physics;
        if (when == "before") w.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Platform);
        Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform);
        // In the layer-change case the box starts on Default, which is not in the ignored pair, so
        // only the later change of Layer can let it through.
        var box = Box(t.Loop, "box", new Vector2(0, 2), Vector2.One, body: true, when == "layer changed later" ? Layers.Default : GameLayers.Probe);
        Step(t.Loop);
        if (when == "after creation") w.IgnoreLayerCollision("Probe", "Platform");
        if (when == "then allowed again")
        {
            w.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Platform);
            w.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Platform, ignore: false);
        }
        if (when == "layer changed later")
        {
            w.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Platform);
            box.Layer = GameLayers.Probe;
        }
        t.Loop.RunSeconds(2);
        // Two seconds are ample to fall past −1 when nothing stops the box; when the ground holds,
        // it rests near y = 1.
        Assert.Equal(passes, box.Position.Y < -1f);
        // Asked with the layers in the opposite order to the calls above, because an ignored pair
        // has no direction.
        Assert.Equal(passes, w.GetIgnoreLayerCollision(GameLayers.Platform, GameLayers.Probe));
    }

    /// <summary>
    /// The slope has friction 1 in both rows, so a box with friction 0 must be enough to make the
    /// pair slippery. A plain average would give 0.5, which is more than tan 20° ≈ 0.364, and the
    /// box would stick.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    public void A_frictionless_box_slides_down_a_slope(float friction, bool slides)
    {
        using var t = new TestLoop();
        var slope = t.Loop.Create("slope");
        slope.Layer = GameLayers.Slope;
        slope.Rotation = -20f; // falling to the right
        slope.Add(new PolygonCollider { Points = new[] { new Vector2(-10, -0.5f), new Vector2(10, -0.5f), new Vector2(10, 0.5f), new Vector2(-10, 0.5f) }, Friction = 1f });
        var box = Box(t.Loop, "box", new Vector2(0, 1.1f), new Vector2(0.8f, 0.8f), body: true);
        // Tilted like the slope, so the box lands flat on its face instead of tipping over a
        // corner.
        box.Rotation = -20f;
        box.Require<BoxCollider>().Friction = friction;
        t.Loop.RunSeconds(1.5f);
        Assert.Equal(slides, box.Position.X > 1f);
    }

    [Fact]
    public void Setting_the_position_teleports_the_body_and_removing_the_body_leaves_a_static_collider()
    {
        using var t = new TestLoop();
        var box = Box(t.Loop, "box", new Vector2(0, 10), Vector2.One, body: true);
        Step(t.Loop, 5);
        // Written to the object, not to the body: the next step must start from here and not put
        // the old simulated position back.
        box.Position = new Vector3(7, 20, 3);
        Step(t.Loop);
        Assert.Equal(7f, box.Position.X, 4);
        // Only one step of falling lies between the teleport and this check. After six steps the
        // speed is about 1.18, which moves the box by some 0.024.
        Assert.InRange(box.Position.Y, 19.9f, 20f);
        Assert.Equal(3f, box.Position.Z); // depth kept

        box.Require<Body>().Remove();
        Step(t.Loop, 20);
        Assert.Null(box.Get<Body>());
        // Height noted after the removal has had time to act; the exact comparison after 20 more
        // steps shows that nothing moves the box any longer.
        var y = box.Position.Y;
        Step(t.Loop, 20);
        Assert.Equal(y, box.Position.Y);
        // The collider must outlive its body and still be found by queries.
        Assert.Equal(1, t.Loop.Physics.OverlapArea(new Vector2(6, 19), new Vector2(8, 21), Layers.All, new Collider[4]));
        var falling = Box(t.Loop, "falling", new Vector2(7, 23), Vector2.One, body: true);
        t.Loop.RunSeconds(2);
        // Both boxes are 1 high, so their centres lie 1 apart plus the small skin between them.
        Assert.InRange(falling.Position.Y, y + 1f, y + 1.03f); // rests on the now static box
    }

    // ---- overlap queries ----

    [Theory]
    [InlineData("hit", 1)]
    [InlineData("other layer", 0)]
    [InlineData("mask with both layers", 2)]
    [InlineData("disabled collider", 0)]
    [InlineData("re-enabled collider", 1)]
    [InlineData("inactive object", 0)]
    [InlineData("reactivated object", 1)]
    [InlineData("trigger", 1)]
    [InlineData("near miss of a slanted polygon", 0)]
    [InlineData("touching a slanted polygon", 1)]
    [InlineData("one-slot buffer", 1)]
    [InlineData("corners in any order", 1)]
    [InlineData("moved by its position", 0)]
    [InlineData("moved with its parent", 0)]
    [InlineData("moved with its parent and back", 1)]
    public void Overlap_area_tests_real_shapes_on_the_masked_layers(string situation, int expected)
    {
        // The platform spans y −0.5 to 0.5 and the default area spans 0.4 to 0.6, so they overlap
        // across its top edge. The wall crosses the same area on another layer, which makes the
        // mask decide whether the count is 1 or 2.
        using var t = new TestLoop();
        var platform = Box(t.Loop, "platform", new Vector2(0, 0), new Vector2(2, 1), body: false, GameLayers.Platform);
        var slope = t.Loop.Create("slope");
        slope.Layer = GameLayers.Slope;
        slope.Position = new Vector3(10, 0, 0);
        // a right triangle whose slanted side runs from (−1, −1) to (1, 1) around (10, 0)
        slope.Add(new PolygonCollider { Points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1) } });
        Box(t.Loop, "wall", new Vector2(0, 0), new Vector2(0.5f, 3), body: false, GameLayers.Wall);
        Step(t.Loop);

        var buffer = new Collider[4];
        var a = new Vector2(-0.5f, 0.4f);
        var b = new Vector2(0.5f, 0.6f);
        var mask = Layers.Mask("Platform");
        switch (situation)
        {
            case "other layer": mask = Layers.Mask("Slope"); break;
            case "mask with both layers": mask = Layers.Mask("Platform", "Wall"); break;
            // No step runs between this change and the query. Switching a collider off or on must
            // therefore reach the queries at once; the same goes for the position case below.
            case "disabled collider": platform.Require<BoxCollider>().Enabled = false; break;
            case "re-enabled collider":
                platform.Require<BoxCollider>().Enabled = false;
                platform.Require<BoxCollider>().Enabled = true;
                break;
            case "inactive object": platform.SetActive(false); break;
            case "reactivated object":
                platform.SetActive(false);
                // A step with the platform absent makes sure it really comes back into a running
                // world, not that two quick changes cancel out.
                Step(t.Loop);
                platform.SetActive(true);
                break;
            // Triggers do not block bodies, but overlap queries still count them.
            case "trigger": platform.Require<BoxCollider>().IsTrigger = true; break;
            case "near miss of a slanted polygon":
                // inside the triangle's padded bounds, above its slanted side
                mask = Layers.Mask("Slope");
                a = new Vector2(9.0f, 0.3f);
                // The slanted side follows y = x − 10. At the area's nearest corner, (9.6, 0.3),
                // it lies at −0.4, so the area stays outside although the bounds of the triangle
                // contain it.
                b = new Vector2(9.6f, 0.9f);
                break;
            case "touching a slanted polygon":
                mask = Layers.Mask("Slope");
                a = new Vector2(9.0f, 0.3f);
                // Widened to x = 10.35, where the slanted side has risen to 0.35: the corner at y
                // = 0.3 now lies inside the triangle.
                b = new Vector2(10.35f, 0.9f);
                break;
            case "one-slot buffer":
                mask = Layers.All;
                // Platform and wall both match here. The count must stop at the length of the
                // buffer, neither reporting 2 nor writing past the end.
                buffer = new Collider[1];
                break;
            case "corners in any order": (a, b) = (new Vector2(0.5f, 0.4f), new Vector2(-0.5f, 0.6f)); break;
            case "moved by its position": platform.Position = new Vector3(0, 5, 0); break;
            case "moved with its parent" or "moved with its parent and back":
                var holder = t.Loop.Create("holder");
                platform.SetParent(holder);
                holder.Position = new Vector3(0, 5, 0);
                // The step lets the world take in the moved platform before the parent goes back,
                // so the return is a second real move and is queried without another step.
                Step(t.Loop);
                if (situation.EndsWith("back")) holder.Position = Vector3.Zero;
                break;
        }
        var n = t.Loop.Physics.OverlapArea(a, b, mask, buffer);
        Assert.Equal(expected, n);
        for (var i = 0; i < n; i++) Assert.NotNull(buffer[i]);
        if (situation == "hit") Assert.Same(platform.Require<BoxCollider>(), buffer[0]);
        // The static entry point must answer like the world of the loop that is running.
        if (situation == "hit") Assert.Equal(1, Physics.OverlapArea(a, b, mask, buffer));
    }

    [Fact]
    public void Overlap_area_follows_rotation_and_scale_of_the_object()
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("bar");
        o.LocalScale = new Vector3(4, 1, 1);
        o.Rotation = 90f; // a 1×4 box standing upright
        o.Add<BoxCollider>();
        Step(t.Loop);
        var buffer = new Collider[2];
        // Upright, the bar reaches x ±0.5 and y ±2. This area near the top is hit only if scale
        // and rotation both count; lying flat, the bar would end at y = 0.5.
        Assert.Equal(1, t.Loop.Physics.OverlapArea(new Vector2(-0.1f, 1.8f), new Vector2(0.1f, 1.9f), Layers.All, buffer));
        // The counter-check: a bar scaled but not rotated would reach x = 2 and be hit here.
        Assert.Equal(0, t.Loop.Physics.OverlapArea(new Vector2(0.6f, -0.1f), new Vector2(1.5f, 0.1f), Layers.All, buffer));
    }

    // ---- contacts and triggers ----

    [Fact]
    public void Contact_begin_and_end_arrive_once_on_both_sides_with_the_other_tag_and_normal()
    {
        using var t = new TestLoop();
        var ground = Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform, "Ground");
        var groundLog = ground.Add<ContactLog>();
        var box = Box(t.Loop, "box", new Vector2(0, 2), Vector2.One, body: true, tag: "Player");
        var boxLog = box.Add<ContactLog>();
        t.Loop.RunSeconds(1.5f);
        // The box lies on the ground for about a second after landing, yet begin must not repeat
        // while the contact lasts.
        Assert.Equal(new[] { "begin Ground" }, boxLog.Events);
        Assert.Equal(new[] { "begin Player" }, groundLog.Events);
        Assert.Equal(0f, boxLog.Begins[0].Normal.X, 3);
        Assert.Equal(-1f, boxLog.Begins[0].Normal.Y, 3);   // from the box down to the ground
        // The two sides see opposite normals, each pointing from its own collider towards the
        // other.
        Assert.Equal(1f, groundLog.Begins[0].Normal.Y, 3);
        Assert.Same(box.Require<BoxCollider>(), groundLog.Begins[0].Other);
        Assert.Same(ground.Require<BoxCollider>(), groundLog.Begins[0].Own);

        box.Require<Body>().Velocity = new Vector2(0, 8); // jump off
        // Long enough to leave the ground and short enough to be still rising: at 8 units/s the
        // box is in the air for about 2 × 8 / 9.81 ≈ 1.63 s. The two seconds further down include
        // the landing, hence the second begin.
        t.Loop.RunSeconds(0.3f);
        Assert.Equal(new[] { "begin Ground", "end Ground" }, boxLog.Events);
        Assert.Equal(new[] { "begin Player", "end Player" }, groundLog.Events);
        t.Loop.RunSeconds(2f);
        Assert.Equal(new[] { "begin Ground", "end Ground", "begin Ground" }, boxLog.Events);
    }

    /// <summary>
    /// Contacts can end without the shapes moving apart. An object that is still active must hear
    /// of the end once, while one that was deactivated or destroyed hears nothing more.
    /// </summary>
    [Theory]
    [InlineData("deactivate ground")]
    [InlineData("destroy ground")]
    [InlineData("disable ground collider")]
    [InlineData("deactivate box")]
    [InlineData("remove box body")]
    public void A_contact_ends_once_when_one_side_leaves_the_world(string how)
    {
        using var t = new TestLoop();
        var ground = Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform, "Ground");
        var groundLog = ground.Add<ContactLog>();
        var box = Box(t.Loop, "box", new Vector2(0, 1.2f), Vector2.One, body: true, tag: "Player");
        var boxLog = box.Add<ContactLog>();
        t.Loop.RunSeconds(0.5f);
        Assert.Equal(new[] { "begin Ground" }, boxLog.Events);

        switch (how)
        {
            case "deactivate ground": ground.SetActive(false); break;
            case "destroy ground": ground.Destroy(); break;
            case "disable ground collider": ground.Require<BoxCollider>().Enabled = false; break;
            case "deactivate box": box.SetActive(false); break;
            // Without its body the box is a fixed collider on a fixed ground, and such a pair has
            // no contact. Both objects stay active, so both are told.
            case "remove box body": box.Require<Body>().Remove(); break;
        }
        t.Loop.RunSeconds(0.5f);
        var boxSideActive = how is not "deactivate box";
        // Disabling only the collider leaves the ground object active, so it still receives the
        // end, unlike when it is deactivated or destroyed.
        var groundSideActive = how is "deactivate box" or "remove box body" or "disable ground collider";
        Assert.Equal(boxSideActive ? new[] { "begin Ground", "end Ground" } : new[] { "begin Ground" }, boxLog.Events);
        Assert.Equal(groundSideActive ? new[] { "begin Player", "end Player" } : new[] { "begin Player" }, groundLog.Events);
    }

    [Fact]
    public void Turning_a_solid_collider_into_a_trigger_ends_the_contact_as_a_contact_and_lets_the_body_through()
    {
        using var t = new TestLoop();
        var ground = Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform, "Ground");
        var groundLog = ground.Add<ContactLog>();
        var box = Box(t.Loop, "box", new Vector2(0, 1.2f), Vector2.One, body: true, tag: "Player");
        var boxLog = box.Add<ContactLog>();
        t.Loop.RunSeconds(0.5f);
        ground.Require<BoxCollider>().IsTrigger = true;
        t.Loop.RunSeconds(1f);
        // The end must come as a contact end, matching the earlier begin, even though the collider
        // is already a trigger by then. The overlap that remains is then reported as a fresh
        // trigger entry.
        Assert.Equal(new[] { "begin Ground", "end Ground", "trigger Ground" }, boxLog.Events);
        Assert.Equal(new[] { "begin Player", "end Player", "trigger Player" }, groundLog.Events);
        Assert.True(box.Position.Y < -1f);
    }

    [Fact]
    public void A_hidden_platform_can_deactivate_itself_when_the_player_leaves_and_come_back()
    {
        using var t = new TestLoop();
        var ground = Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform, "Ground");
        var log = ground.Add<ContactLog>();
        var vanish = ground.Add<VanishOnLeave>();
        var box = Box(t.Loop, "box", new Vector2(0, 1.2f), Vector2.One, body: true, tag: "Player");
        var boxLog = box.Add<ContactLog>();
        t.Loop.RunSeconds(0.5f);
        box.Require<Body>().Velocity = new Vector2(0, 6);
        // The box rises off the platform, and the end callback deactivates the ground while
        // contact events are being delivered. The box must still get its own end.
        t.Loop.RunSeconds(0.2f);
        Assert.False(ground.ActiveSelf); // it went from inside the end callback
        Assert.Equal(1, vanish.Ends);
        Assert.Equal(new[] { "begin Ground", "end Ground" }, boxLog.Events);
        t.Loop.RunSeconds(1.5f);
        Assert.True(box.Position.Y < -1f); // fell through where the platform was
        box.Position = new Vector3(0, 3, 0);
        // The box has been falling for over a second; without this reset it would carry that speed
        // into the second landing.
        box.Require<Body>().Velocity = Vector2.Zero;
        ground.SetActive(true);
        t.Loop.RunSeconds(1.5f);
        Assert.InRange(box.Position.Y, 1f, 1.03f);
        // Deactivation must not add another end, and the return of the platform must count as a
        // new contact.
        Assert.Equal(new[] { "begin Player", "end Player", "begin Player" }, log.Events);
        Assert.Equal(new[] { "begin Ground", "end Ground", "begin Ground" }, boxLog.Events);
    }

    [Fact]
    public void A_trigger_reports_each_entry_once_to_both_sides_and_never_pushes()
    {
        using var t = new TestLoop();
        var zone = Box(t.Loop, "zone", new Vector2(0, 0), new Vector2(4, 1), body: false, GameLayers.Goal, "Goal");
        zone.Require<BoxCollider>().IsTrigger = true;
        var zoneLog = zone.Add<ContactLog>();
        var box = Box(t.Loop, "box", new Vector2(0, 3), Vector2.One, body: true, tag: "Player");
        var boxLog = box.Add<ContactLog>();
        t.Loop.RunSeconds(1.5f);
        // Passing well below the zone shows that it did not hold the box up.
        Assert.True(box.Position.Y < -2f);
        Assert.Equal(new[] { "trigger Goal" }, boxLog.Events);
        Assert.Equal(new[] { "trigger Player" }, zoneLog.Events);

        // Moves the box out of the zone and above it, so the next fall is a second entry and must
        // be reported again.
        box.Position = new Vector3(0, 3, 0);
        box.Require<Body>().Velocity = Vector2.Zero;
        t.Loop.RunSeconds(1.5f);
        Assert.Equal(new[] { "trigger Goal", "trigger Goal" }, boxLog.Events);
        Assert.Equal(new[] { "trigger Player", "trigger Player" }, zoneLog.Events);
    }

    // ---- copies and scenes ----

    [Fact]
    public void Copies_of_a_template_are_independent_bodies()
    {
        using var t = new TestLoop();
        var template = t.Loop.Create("probe");
        template.Layer = GameLayers.Probe;
        template.Add(new PolygonCollider { Points = new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0, 0.5f) } });
        template.Add<Body>();
        // Deactivated before any step has run. The copies start out inactive as well, which is why
        // they are switched on one by one below.
        template.SetActive(false);
        // Both copies start at the same place; if they could collide, they would push each other
        // apart and spoil the measured distances.
        t.Loop.Physics.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Probe);

        var a = t.Loop.Instantiate(template);
        var b = t.Loop.Instantiate(template);
        a.SetActive(true);
        b.SetActive(true);
        a.Require<Body>().GravityScale = 0;
        b.Require<Body>().GravityScale = 0;
        a.Require<Body>().AddForce(new Vector2(100, 0));
        b.Require<Body>().AddForce(new Vector2(-100, 0));
        Step(t.Loop, 10);
        // 100 × 0.02 / 1 gives 2 units/s, and ten steps of 0.02 s make 0.4. The opposite forces
        // show that neither copy drives the other.
        Assert.InRange(a.Position.X, 0.35f, 0.45f); // 2 units/s for ten steps
        Assert.InRange(b.Position.X, -0.45f, -0.35f);
        Assert.Equal(0f, template.Position.X);
        Assert.NotSame(a.Require<PolygonCollider>().AttachedBody, b.Require<PolygonCollider>().AttachedBody);
        Assert.Same(a.Require<Body>(), a.Require<PolygonCollider>().AttachedBody);
        // Only the two active copies count; the inactive template has no place in the world.
        Assert.Equal(2, t.Loop.Physics.BodyCount);
        Assert.False(template.Require<Body>().IsInWorld);
    }

    [Fact]
    public void Colliders_on_children_ride_on_the_parent_body_and_report_to_both_objects()
    {
        using var t = new TestLoop();
        Box(t.Loop, "ground", new Vector2(0, 0), new Vector2(10, 1), body: false, GameLayers.Platform, "Ground");
        var parent = t.Loop.Create("parent");
        parent.Position = new Vector3(0, 3, 0);
        parent.Add<Body>();
        var parentLog = parent.Add<ContactLog>();
        var feet = t.Loop.Create("feet", parent);
        feet.LocalPosition = new Vector3(0, -0.5f, 0);
        feet.Add(new BoxCollider { Size = new Vector2(1, 0.2f) });
        var feetLog = feet.Add<ContactLog>();
        t.Loop.RunSeconds(2);
        // The feet are centred 0.5 below the parent and are 0.2 high, so they reach down 0.6. On a
        // ground top of 0.5 the parent rests at 1.1 plus the skin.
        Assert.InRange(parent.Position.Y, 1.1f, 1.13f);
        // The parent has no collider of its own: it hears of the contact because its body carries
        // the one on the child.
        Assert.Equal(new[] { "begin Ground" }, parentLog.Events);
        Assert.Equal(new[] { "begin Ground" }, feetLog.Events);
    }

    [Fact]
    public void A_scene_load_starts_an_empty_world_and_objects_that_survive_keep_their_colliders()
    {
        using var t = new TestLoop();
        t.Loop.RegisterScene("S", loop => Box(loop, "ground", Vector2.Zero, new Vector2(10, 1), body: false, GameLayers.Platform));
        t.Loop.LoadSceneNow("S");
        var keeper = Box(t.Loop, "keeper", new Vector2(20, 0), Vector2.One, body: false, GameLayers.Wall);
        // The ground built by the scene is not marked like this, so the next load must replace it
        // while the keeper stays.
        keeper.SurviveSceneLoads();
        t.Loop.Physics.IgnoreLayerCollision(GameLayers.Wall, GameLayers.Player);
        var buffer = new Collider[4];
        Assert.Equal(2, t.Loop.Physics.OverlapArea(new Vector2(-30, -1), new Vector2(30, 1), Layers.All, buffer));

        t.Loop.LoadSceneNow("S");
        // The old ground must be gone, or the count would be 3; the keeper must be back in the new
        // world, or it would be 1.
        Assert.Equal(2, t.Loop.Physics.OverlapArea(new Vector2(-30, -1), new Vector2(30, 1), Layers.All, buffer));
        // Ignored layer pairs do not carry over, so a scene that relies on one has to set it after
        // each load.
        Assert.False(t.Loop.Physics.GetIgnoreLayerCollision(GameLayers.Wall, GameLayers.Player));
        // Neither object has a Body component, so this count includes fixed colliders too.
        Assert.Equal(2, t.Loop.Physics.BodyCount);
    }

    [Fact]
    public void Layer_names_map_to_indices_and_masks()
    {
        Assert.Equal(GameLayers.Platform, Layers.NameToLayer("Platform"));
        Assert.Equal(GameLayers.Slope, Layers.NameToLayer("Slope"));
        // Names are case-sensitive. An unknown name gives −1 here, whereas Mask throws, so a
        // misspelt layer cannot silently yield an empty mask.
        Assert.Equal(-1, Layers.NameToLayer("platform"));
        Assert.Equal((1 << GameLayers.Platform) | (1 << GameLayers.Slope), Layers.Mask("Platform", "Slope"));
        Assert.Throws<ArgumentException>(() => Layers.Mask("Nowhere"));
        Assert.Equal("Goal", Layers.LayerToName(GameLayers.Goal));
    }
}
