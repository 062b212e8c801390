using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.PhysicsTests;

/// <summary>
/// A fast body whose piece of a step begins with it just touching something it has no contact with
/// yet (as after another impact turned it onto a second pin): the sweep reports the touch at time
/// zero, and the body must still be stopped by what it touches rather than carried through it.
/// </summary>
public class TouchingSweepTests
{
    private const float PostHalf = 0.06f;

    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(15f, -6f)]
    [InlineData(9f, 4f)]
    public void A_fast_ball_starting_a_step_against_a_post_does_not_pass_through_it(float speed, float along)
    {
        using var host = PhysicsFixtures.Host();
        GameObject ball = null!, post = null!;
        host.Load("touching", () =>
        {
            post = new GameObject("Post");
            post.Transform.Position = new Vector3(0f, 1f, 0f);
            post.AddComponent<BoxCollider>().Size = new Vector3(2f * PostHalf, 0.4f, 2f * PostHalf);
            // A loose post, as a pin is: free to be knocked away, not to be passed through.
            var postBody = post.AddComponent<Rigidbody>();
            postBody.Mass = PhysicsFixtures.PinMass;
            postBody.UseGravity = false;
            // The ball's surface lies on the post's +x face: touching, not overlapping.
            ball = PhysicsFixtures.Ball(new Vector3(PostHalf + PhysicsFixtures.BallRadius, 1f, 0f));
            var rb = ball.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            rb.Velocity = new Vector3(-speed, 0f, along);
        });

        for (int i = 0; i < 5; i++) host.Step();

        // Through the post, the ball's centre would be on the post's far side; met, the post is knocked
        // ahead of the ball.
        float gap = ball.Transform.Position.X - post.Transform.Position.X;
        Assert.True(gap > PostHalf + PhysicsFixtures.BallRadius - 0.01f,
            $"the ball went through the post: its centre is {gap:0.000} m from the post's along x");
    }
}
