namespace Verdigo.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void GoodOptions_AreRead()
    {
        var o = DesktopOptions.Parse(["--headless", "--realtime", "--seconds", "2.5", "--data-dir", "d", "--input", "i.txt", "--authoring", "--size", "600x1000"]);
        Assert.True(o.Headless);
        Assert.True(o.Realtime);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("d", o.DataDir);
        Assert.Equal("i.txt", o.InputFile);
        Assert.True(o.Authoring);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        Assert.Equal(120, DesktopOptions.Parse(["--frames", "120"]).Frames);
        var online = DesktopOptions.Parse(["--headless", "--backend", "ws://127.0.0.1:5080/prod/"]);
        Assert.True(online.Realtime, "a headless run that talks to a back end runs on the wall clock");
        Assert.Equal("ws://127.0.0.1:5080/prod/", online.Backend);
        Assert.Equal(new Verdigo.Engine.SafeAreaInsets(0, 60, 0, 40), DesktopOptions.Parse(["--safe-area", "0,60,0,40"]).SafeArea);
        Assert.True(DesktopOptions.Parse(["-h"]).ShowHelp);
        Assert.Equal("wss://verdigo.example.net/prod/", DesktopOptions.Parse(["--backend", "wss://verdigo.example.net/prod/"]).Backend);
        // A player's window has every part of the look unless an option drops it.
        var plain = DesktopOptions.Parse([]);
        Assert.Equal((true, true, true), (plain.Shadows, plain.Fog, plain.Multisampling));
        var bare = DesktopOptions.Parse(["--no-shadows", "--no-fog", "--no-msaa"]);
        Assert.Equal((false, false, false), (bare.Shadows, bare.Fog, bare.Multisampling));
        // The ends of each range are in it.
        Assert.Equal((64, 8192), (DesktopOptions.Parse(["--size", "64x8192"]).Width, DesktopOptions.Parse(["--size", "64x8192"]).Height));
        Assert.Equal((8192, 64), (DesktopOptions.Parse(["--size", "8192x64"]).Width, DesktopOptions.Parse(["--size", "8192x64"]).Height));
        Assert.Equal(1, DesktopOptions.Parse(["--verify-levels", "--jobs", "1"]).Jobs);
        Assert.Equal(64, DesktopOptions.Parse(["--verify-levels", "--jobs", "64"]).Jobs);
        var replay = DesktopOptions.Parse(["--input", "i.txt", "--draw-from", "30.5", "--until-line", "check: "]);
        Assert.Equal((30.5, "check: "), (replay.DrawFrom, replay.UntilLine));
        Assert.Equal(0, DesktopOptions.Parse(["--input", "i.txt", "--draw-from", "0"]).DrawFrom);
        Assert.Null(replay.Frames);
    }

    [Theory]
    [InlineData("Unknown option '--fly'.", "--fly")]
    [InlineData("--backend needs a ws:// or wss:// address, not 'http://127.0.0.1:5080'.", "--backend", "http://127.0.0.1:5080")]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames needs a whole number above 0, not '0'.", "--frames", "0")]
    [InlineData("--frames needs a whole number above 0, not '1.5'.", "--frames", "1.5")]
    [InlineData("--seconds needs a number of seconds above 0, not 'soon'.", "--seconds", "soon")]
    [InlineData("--seconds needs a number of seconds above 0, not '0'.", "--seconds", "0")]
    [InlineData("--seconds needs a number of seconds above 0, not '-2'.", "--seconds", "-2")]
    [InlineData("--seconds needs a number of seconds above 0, not 'Infinity'.", "--seconds", "Infinity")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '63x960'.", "--size", "63x960")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '540x8193'.", "--size", "540x8193")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '8193x960'.", "--size", "8193x960")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '540x63'.", "--size", "540x63")]
    [InlineData("--jobs needs a number from 1 to 64, not '65'.", "--verify-levels", "--jobs", "65")]
    [InlineData("--data-dir needs a value.", "--data-dir", "--headless")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (64 to 8192), not '540'.", "--size", "540")]
    [InlineData("--safe-area needs LEFT,TOP,RIGHT,BOTTOM in whole pixels, not '60'.", "--safe-area", "60")]
    [InlineData("Give --frames or --seconds, not both.", "--frames", "2", "--seconds", "1")]
    [InlineData("--screenshot needs the window: it cannot be used with --headless.", "--headless", "--screenshot", "x.png")]
    [InlineData("--realtime only applies to --headless runs (the window always runs in real time).", "--realtime")]
    [InlineData("--draw-from needs a number of seconds from 0 up, not '-1'.", "--input", "i.txt", "--draw-from", "-1")]
    [InlineData("--draw-from needs a number of seconds from 0 up, not 'NaN'.", "--input", "i.txt", "--draw-from", "NaN")]
    [InlineData("--draw-from needs a number of seconds from 0 up, not 'Infinity'.", "--input", "i.txt", "--draw-from", "Infinity")]
    [InlineData("--draw-from needs a window replay: --input FILE, without --headless or --backend.", "--draw-from", "5")]
    [InlineData("--draw-from needs a window replay: --input FILE, without --headless or --backend.", "--headless", "--input", "i.txt", "--draw-from", "5")]
    [InlineData("--draw-from needs a window replay: --input FILE, without --headless or --backend.", "--input", "i.txt", "--backend", "ws://127.0.0.1:5080/prod/", "--draw-from", "5")]
    [InlineData("--until-line needs a text to wait for.", "--until-line", "")]
    public void BadOptions_SayWhatIsWrong(string message, params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
