/*
 * Checks the JSON report of the controls on screen, and the writer that keeps it in a file. A
 * small Screen fixture builds a fixed UI in a headless host and turns the report into a lookup by
 * control name. The first test changes input and widget state and reads the report after each
 * change. The other two install a UiReportWriter on the host and step frames, which is what drives
 * its writes.
 */
using System.Text.Json;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.Ui;

namespace Quillrun.Engine.Tests;

public class UiReportTests
{
    /// <summary>A canvas with a button (its caption on a label of its own), a hidden panel and a faded group.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Owned by the fixture and released through its Dispose, so each test has a host of its
        /// own.
        /// </summary>
        public readonly TestHost Test = new(540, 960);
        public readonly Button Play;
        public readonly Panel Modal;

        public Screen()
        {
            var canvas = Test.Canvas("Hud");
            Play = Test.Add<Button>("Play", canvas.SceneObject, b =>
            {
                b.Place(UiAnchor.Center, 200, 60);
                b.NormalColor = Color.FromHex("#1E6FD9");
            });
            Test.Add<Label>("PlayText", Play.SceneObject, l =>
            {
                l.Stretch();
                l.Text = "Play";
            });
            var group = Test.Add<Sprite>("Faded", canvas.SceneObject, s =>
            {
                s.Place(UiAnchor.Top, 300, 40, 0, 20);
                // Opacity multiplies down the tree: 0.5 here and 0.5 on the child make the child
                // report 0.25.
                s.Alpha = 0.5f;
            });
            Test.Add<Sprite>("InFaded", group.SceneObject, s =>
            {
                s.Stretch();
                s.Alpha = 0.5f;
            });
            Modal = Test.Add<Panel>("Modal", canvas.SceneObject, p =>
            {
                p.Stretch();
                p.Modal = true;
            });
            // Starts hidden, so it is absent from the report until a test switches it on.
            Modal.SceneObject.SetActive(false);
            Test.Frame();
        }

        public Dictionary<string, JsonElement> Report()
        {
            // Brings the UI up to date without running a frame, since callers change widgets and
            // ask for a report straight away.
            Test.Host.Ui.Refresh();
            using var doc = JsonDocument.Parse(UiReport.ToJson(Test.Host));
            Assert.Equal(540, doc.RootElement.GetProperty("width").GetInt32());
            // Control names must be unique, as ToDictionary throws on a repeated key. Each element
            // is cloned because the document behind it is disposed on return.
            return doc.RootElement.GetProperty("controls").EnumerateArray().ToDictionary(c => c.GetProperty("name").GetString()!, c => c.Clone());
        }

        public void Dispose() => Test.Dispose();
    }

    [Fact]
    public void Each_live_control_is_reported_with_its_place_text_colour_opacity_and_whether_a_click_reaches_it()
    {
        using var s = new Screen();
        var report = s.Report();

        var play = report["Play"];
        var r = s.Play.ScreenRect;
        // To a tenth of a pixel.
        Assert.Equal(r.X, play.GetProperty("x").GetDouble(), 0.051);
        Assert.Equal(r.Y, play.GetProperty("y").GetDouble(), 0.051);
        Assert.Equal(r.Width, play.GetProperty("w").GetDouble(), 0.051);
        Assert.Equal(r.Height, play.GetProperty("h").GetDouble(), 0.051);
        Assert.Equal("Hud/Play", play.GetProperty("path").GetString());
        Assert.Equal("Button", play.GetProperty("type").GetString());
        // The colour was set without an alpha, and the report writes it out as FF.
        Assert.Equal("#1E6FD9FF", play.GetProperty("colour").GetString());
        Assert.True(play.GetProperty("hit").GetBoolean());
        Assert.Equal("Play", report["PlayText"].GetProperty("text").GetString());
        // The caption does not take the pointer: a click at its middle goes to the button under it.
        Assert.False(report["PlayText"].GetProperty("hit").GetBoolean());
        Assert.Equal(0.25f, report["InFaded"].GetProperty("alpha").GetSingle());
        Assert.DoesNotContain("Modal", report.Keys);
        Assert.Equal("normal", play.GetProperty("state").GetString());

        // The pointer's part in it, as a driver waits on it before letting go of a press.
        var middle = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Pointer input shows in the state only after a frame, hence a Frame call after each step
        // here.
        s.Test.MoveMouse(middle);
        s.Test.Frame();
        Assert.Equal("hover", s.Report()["Play"].GetProperty("state").GetString());
        s.Test.Press(middle);
        s.Test.Frame();
        Assert.Equal("pressed", s.Report()["Play"].GetProperty("state").GetString());
        // Let go before disabling, so that the held press plays no part in the state read next.
        s.Test.Release();
        s.Test.Frame();
        s.Play.Interactable = false;
        Assert.Equal("disabled", s.Report()["Play"].GetProperty("state").GetString());
        s.Play.Interactable = true;

        // A modal panel over everything: still drawn, but no click reaches the button.
        s.Modal.SceneObject.SetActive(true);
        // The report is a snapshot, so it must be taken again after the panel is shown.
        report = s.Report();
        Assert.False(report["Play"].GetProperty("hit").GetBoolean());
        Assert.True(report["Modal"].GetProperty("hit").GetBoolean());
    }

    [Fact]
    public void The_writer_rewrites_its_file_only_when_the_report_changes()
    {
        using var folder = new TempFolder();
        using var s = new Screen();
        var writer = UiReportWriter.Install(s.Test.Host, folder["ui/report.json"]);
        s.Test.StepFrames(3);
        // Three frames with nothing changed give a single write, the first one.
        Assert.Equal(1, writer.Writes);
        Assert.Contains("\"Play\"", File.ReadAllText(folder["ui/report.json"]));

        // Moving the button changes its reported y, which makes the report differ and calls for
        // exactly one more write.
        s.Play.AnchoredPosition += new System.Numerics.Vector2(0, 40);
        s.Test.StepFrames(3);
        Assert.Equal(2, writer.Writes);
        using var doc = JsonDocument.Parse(File.ReadAllText(folder["ui/report.json"]));
        var play = doc.RootElement.GetProperty("controls").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Play");
        Assert.Equal(s.Play.ScreenRect.Y, play.GetProperty("y").GetDouble(), 0.051);
        // No temporary file may be left beside the report once it is written.
        Assert.False(File.Exists(folder["ui/report.json.tmp"]));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        // A directory sits at the path where the report should go, so writing a file there fails.
        Directory.CreateDirectory(folder["taken"]);
        using var s = new Screen();
        UiReportWriter.Install(s.Test.Host, folder["taken"]);
        s.Test.StepFrames(2);
        // Changes the report so that the writer has a second reason to write; there must still be
        // just one log entry.
        s.Play.AnchoredPosition += new System.Numerics.Vector2(0, 40);
        s.Test.StepFrames(2);
        Assert.Single(s.Test.Log.Entries, e => e.Message.StartsWith("cannot write the UI report", StringComparison.Ordinal));
    }
}
