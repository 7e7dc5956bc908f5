/*
 * Exercises the shared record of open 3D faces: closing them together, selecting one, and emptying
 * the list. The record comes from GetInstance and belongs to the running engine, so a host must
 * exist before it is asked for.
 */
using Relief.Ar;

namespace Relief.App.Tests.Ar;

public sealed class Face3DManagerTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(640, 480);

    public void Dispose() => _host.Dispose();

    private sealed class Face : Behaviour, IFace3D
    {
        /// <summary>
        /// Counts calls instead of setting a flag, so a face closed twice would show.
        /// </summary>
        public int closed;
        public void close() => closed++;
    }

    private static Face[] Faces(int n) => Enumerable.Range(0, n).Select(i => new GameObject("f" + i).AddComponent<Face>()).ToArray();

    [Fact]
    public void Close_all_closes_the_live_faces_in_order_and_resets_the_record()
    {
        var m = Face3DManager.GetInstance();
        Assert.Same(m, Face3DManager.GetInstance());
        var faces = Faces(3);
        m.listFaces.AddRange(faces);
        // The destroyed face stays in the list as a dead entry. closeAll must skip it, hence the
        // counts 1, 0, 1; its C# object can still be read.
        Object.DestroyImmediate(faces[1]);
        (m.isFullscreen, m.isShowingContent, m.selected) = (true, true, 2);

        m.closeAll();
        Assert.Equal([1, 0, 1], faces.Select(f => f.closed));
        Assert.Empty(m.listFaces);
        Assert.Equal((false, false, -1), (m.isFullscreen, m.isShowingContent, m.selected));
    }

    [Fact]
    public void Close_all_on_an_empty_list_still_resets_the_flags()
    {
        var m = Face3DManager.GetInstance();
        (m.isFullscreen, m.isShowingContent) = (true, true);
        m.closeAll();
        Assert.Equal((false, false, -1), (m.isFullscreen, m.isShowingContent, m.selected));
    }

    [Fact]
    public void Select_closes_every_other_face_and_clear_all_only_empties_the_list()
    {
        var m = Face3DManager.GetInstance();
        var faces = Faces(3);
        m.listFaces.AddRange(faces);
        m.select(2);
        Assert.Equal([1, 1, 0], faces.Select(f => f.closed));
        Assert.Equal(2, m.selected);

        m.isFullscreen = true;
        // clearAll closes nothing and leaves the flags alone, unlike closeAll, so the counts stay
        // at 1, 1, 0.
        m.clearAll();
        Assert.Empty(m.listFaces);
        Assert.True(m.isFullscreen);
        Assert.Equal([1, 1, 0], faces.Select(f => f.closed));
    }

    [Fact]
    public void Each_running_engine_has_its_own_record()
    {
        var first = Face3DManager.GetInstance();
        // GetInstance now answers for the newer host, which is disposed at the end of the method,
        // before the test class disposes its own.
        using var other = EngineHost.CreateHeadless(320, 240);
        Assert.NotSame(first, Face3DManager.GetInstance());
    }
}
