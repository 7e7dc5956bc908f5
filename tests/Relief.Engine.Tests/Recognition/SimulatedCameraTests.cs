using Relief.Engine.InputSystem;
using Relief.Engine.Recognition;
using Relief.Engine.Recognition.Simulated;
using Relief.Engine.Rendering;

namespace Relief.Engine.Tests.Recognition;

public class SimulatedCameraTests
{
    /// <summary>
    /// Targets are set before the camera is handed out because aiming works by index into the desk
    /// they form.
    /// </summary>
    private static SimulatedCamera Camera()
    {
        var cam = new SimulatedCamera();
        cam.SetTargets(Desks.Three());
        return cam;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Aiming_at_a_picture_sees_it_whole_and_large_and_the_others_barely(int index)
    {
        var cam = Camera();
        Assert.True(cam.AimAt(index));
        var seen = Assert.Single(cam.sightings, s => s.entry == cam.desk[index].entry);
        Assert.True(seen.visibleFraction >= 0.99f, $"visible {seen.visibleFraction}");
        Assert.True(seen.coverage > 0.2f, $"coverage {seen.coverage}");
        // Neighbouring pictures may still be in view, but each must cover less than half of what
        // the aimed one does.
        Assert.All(cam.sightings.Where(s => s.entry != seen.entry), s => Assert.True(s.coverage < seen.coverage / 2));
    }

    [Fact]
    public void The_overview_sees_every_picture_of_a_full_desk_whole_in_a_landscape_and_a_portrait_frame()
    {
        var cam = new SimulatedCamera();
        cam.SetTargets(new TargetDatabase([.. Enumerable.Range(0, 9).Select(i => Desks.Entry($"m{i}", 210, 297, Color.white))]));
        cam.Overview();
        void SeesAll(string frame) =>
            Assert.All(cam.desk, p => Assert.True(
                cam.sightings.Any(s => s.entry == p.entry && s.visibleFraction >= 0.99f), $"{frame}: {p.entry.id} cut"));
        SeesAll("landscape");
        // Turning the window keeps the whole desk in view, until the phone is moved.
        cam.SetAspect(9f / 16f);
        SeesAll("portrait");
        cam.AimAt(0);
        cam.SetAspect(16f / 9f);
        Assert.True(cam.sightings.Count(s => s.visibleFraction >= 0.99f) < cam.desk.Count);
    }

    [Fact]
    public void Looking_away_sees_no_picture_and_aiming_past_the_desk_does_nothing()
    {
        var cam = Camera();
        cam.LookAway();
        Assert.Empty(cam.sightings);
        // Three pictures give indices 0 to 2, so 3 is the first one out of range; it is answered
        // with false, not an exception.
        Assert.False(cam.AimAt(3));
    }

    [Fact]
    public void The_phone_pose_relative_to_a_picture_is_in_units_of_its_longer_side()
    {
        var cam = Camera();
        cam.AimAt(1);
        var p = cam.desk[1];
        var s = cam.sightings.Single(x => x.entry == p.entry);
        // The offset from the picture's centre is divided by the picture's unit: with a unit of 2,
        // a phone 3 away would be 1.5 away in the sighting.
        Assert.Equal((cam.phonePosition - p.centre3) / p.unit, s.cameraPosition);
        Assert.Equal(cam.phoneRotation, s.cameraRotation);
        // The picture's centre is straight ahead of the phone.
        var ahead = Vector3.Normalize(-s.cameraPosition);
        // The picture is the origin of the sighting, so the negated camera position points to its
        // centre. A dot product above 0.999 allows about 2.6 degrees between that and the phone's
        // forward axis, +z.
        Assert.True(Vector3.Dot(ahead, Vector3.Transform(Vector3.UnitZ, s.cameraRotation)) > 0.999f);
    }

    [Fact]
    public void The_frame_shows_the_aimed_picture_in_its_centre_and_desk_around_it()
    {
        var cam = Camera();
        cam.AimAt(2);
        var frame = cam.frame;
        Assert.Equal((640, 360), (frame.width, frame.height));
        // Pixels are stored row by row, so the centre is 180 * 640 + 320 = 115520. The check below
        // it reads column 2 of row 2, near a corner, where the desk should show.
        Assert.Equal((Color32)Color.blue, frame.Pixels32[frame.height / 2 * frame.width + frame.width / 2]);
        Assert.NotEqual((Color32)Color.blue, frame.Pixels32[2 * frame.width + 2]);
        // Reading the frame again without moving must keep the version, and a new pose must raise
        // it, so a reader can tell whether the picture changed.
        var version = frame.contentVersion;
        Assert.Equal(version, cam.frame.contentVersion);
        cam.LookAway();
        Assert.True(cam.frame.contentVersion > version);
        Assert.DoesNotContain((Color32)Color.blue, cam.frame.Pixels32.ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Smoothed_edges_blend_the_picture_into_the_desk_and_leave_the_rest_untouched(bool smooth)
    {
        var cam = Camera();
        cam.AimAt(2);
        var renderer = new DeskRenderer { smoothEdges = smooth };
        renderer.SetPictures(cam.desk);
        var frame = new Texture2D(640, 360);
        renderer.Render(frame, cam.view);
        var row = frame.Pixels32.Slice(frame.height / 2 * frame.width, frame.width).ToArray();
        var blue = (Color32)Color.blue;
        var edge = Array.FindLastIndex(row, frame.width / 2, frame.width / 2 + 1, c => !c.Equals(blue));
        // Left of the picture's edge: desk; the edge pixel itself mixes desk and blue when smoothed.
        var blended = row[edge].b > row[edge - 3].b && row[edge].b < 255 && row[edge].r < row[edge - 3].r;
        Assert.Equal(smooth, blended);
        Assert.Equal(blue, row[frame.width / 2]);
        Assert.Equal(row[edge - 3], row[edge - 4]);
    }

    [Fact]
    public void A_portrait_screen_gives_a_portrait_frame_with_the_long_side_field_of_view()
    {
        var cam = Camera();
        // An aspect of 0.5625 is below 1, so height becomes the long side and the vertical field
        // of view equals the long-side one. In landscape the height is the short side, and its
        // angle is smaller.
        cam.SetAspect(720f / 1280f);
        Assert.Equal((360, 640), (cam.frame.width, cam.frame.height));
        Assert.Equal(cam.longSideFieldOfView, cam.verticalFieldOfView);
        cam.SetAspect(16f / 9f);
        Assert.True(cam.verticalFieldOfView < cam.longSideFieldOfView);
    }

    [Fact]
    public void Keys_move_the_phone_digits_aim_and_a_suspended_keyboard_is_ignored()
    {
        using var host = EngineHost.CreateHeadless(1280, 720);
        var service = RecognitionService.Current;
        service.database = Desks.Three();
        var cam = service.simulatedCamera!;
        cam.AimAt(0);
        var start = cam.phonePosition;

        // W and Q are held together for 30 frames, so the phone should move along +z and +y at
        // once while x stays the same to four decimals.
        host.Input.KeyDown(KeyCode.W);
        host.Input.KeyDown(KeyCode.Q);
        host.Run(30);
        host.Input.KeyUp(KeyCode.W);
        host.Input.KeyUp(KeyCode.Q);
        host.Step();
        Assert.True(cam.phonePosition.Z > start.Z + 0.3f);
        Assert.True(cam.phonePosition.Y > start.Y + 0.3f);
        Assert.Equal(start.X, cam.phonePosition.X, 4);

        // Digit keys count from 1 while the desk counts from 0, so the 3 key aims at index 2,
        // m-blue.
        host.Input.PressKey(KeyCode.Alpha3);
        host.Step();
        Assert.True(cam.sightings.Single(s => s.entry.id == "m-blue").visibleFraction > 0.99f);

        // Once this returns true, neither the digit nor the held movement key may change the pose.
        cam.suspendKeys = () => true;
        var held = cam.phonePosition;
        host.Input.PressKey(KeyCode.Alpha0);
        host.Input.KeyDown(KeyCode.A);
        host.Run(10);
        Assert.Equal(held, cam.phonePosition);
    }
}
