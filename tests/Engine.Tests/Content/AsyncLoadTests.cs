/*
 * Holds an asynchronous scene load at a known point, so that its halfway state can be checked
 * without relying on timing. A content source wraps an in-memory one and blocks inside the read of
 * one template. The test waits for that read to begin, steps a few frames with the old scene still
 * active, then opens the gate and steps until the new scene has taken over.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class AsyncLoadTests
{
    public AsyncLoadTests() => Fixture.Register();

    /// <summary>Content whose one template file holds the worker thread until the test lets it go.</summary>
    private sealed class GatedFiles(MemoryContentFiles inner, string gated) : IContentFiles
    {
        /// <summary>
        /// Set just after ReaderThread is written, so a test that has waited on it reads the
        /// finished value.
        /// </summary>
        public readonly ManualResetEventSlim Reached = new();
        public readonly ManualResetEventSlim Go = new();
        public int ReaderThread;
        public string Root => inner.Root;
        public bool Exists(string relativePath) => inner.Exists(relativePath);
        public IEnumerable<string> AllFiles() => inner.AllFiles();

        public string ReadAllText(string relativePath)
        {
            if (relativePath == gated)
            {
                ReaderThread = Environment.CurrentManagedThreadId;
                Reached.Set();
                // The wait is bounded, so a test that fails before opening the gate does not leave
                // the reading thread blocked for good.
                Go.Wait(TimeSpan.FromSeconds(30));
            }
            return inner.ReadAllText(relativePath);
        }
    }

    [Fact]
    public void An_asynchronous_load_reads_on_a_worker_thread_reports_progress_and_switches_at_a_frame_boundary()
    {
        var host = new HeadlessHost();
        var files = new GatedFiles(new MemoryContentFiles
        {
            ["build.yaml"] = "scenes: [scenes/Now.scene.yaml, scenes/Next.scene.yaml]\n",
            ["scenes/Now.scene.yaml"] = "objects: [{name: Here}]\n",
            ["scenes/Next.scene.yaml"] = """
                objects:
                  - {template: templates/A.template.yaml}
                  - {template: templates/B.template.yaml}
                  - {template: templates/C.template.yaml}
                """,
            ["templates/A.template.yaml"] = "name: A\n",
            ["templates/B.template.yaml"] = "name: B\n",
            ["templates/C.template.yaml"] = "name: C\n",
        }, "templates/B.template.yaml");
        ContentProject.Read(files).Apply(host.Context);
        host.Context.Scenes.PrepareOnWorkerThread = true;
        SceneManager.LoadScene(0);
        host.Step();

        var load = SceneManager.LoadSceneAsync("Next")!;
        Assert.True(files.Reached.Wait(TimeSpan.FromSeconds(30)));
        host.Step(3);
        Assert.NotEqual(Environment.CurrentManagedThreadId, files.ReaderThread);
        Assert.False(load.IsDone);
        Assert.Equal("Now", SceneManager.GetActiveScene().Name);
        // The gate holds the second of three templates, so progress must be neither near the start
        // nor near the end; the wide range leaves the exact formula open.
        Assert.InRange(load.Progress, 0.2f, 0.8f);

        files.Go.Set();
        // The switch needs frames as well as a finished worker, so the host is stepped here; the
        // frame limit ends the loop if the load hangs.
        Assert.True(host.StepUntil(() => load.IsDone, maxFrames: 100_000));
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(["A", "B", "C"], SceneManager.GetActiveScene().RootObjects.Select(o => o.Name));
    }
}
