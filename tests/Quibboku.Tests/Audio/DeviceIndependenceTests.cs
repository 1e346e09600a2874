using Quibboku.Engine.Audio;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Platform;
using Quibboku.Engine.Scene;
using Quibboku.Game.Scripting;
using Quibboku.Tests.Game;

namespace Quibboku.Tests.Audio;

/// <summary>
/// The game asks for the same sounds at the same moments whether a sound device is there or not. No build
/// machine has a sound device, so the device side is a stand-in backend that, like a device, sounds each voice
/// for its clip's length and lists what it was given; the other side is the recording backend of a run
/// without a device.
/// </summary>
public class DeviceIndependenceTests
{
    private sealed class DeviceStandIn : IAudioBackend
    {
        public Func<double> Now = () => 0;
        public readonly List<PlayedSound> Played = [];
        public string Name => "device";

        public IAudioVoice Play(AudioClip clip, float volume)
        {
            Played.Add(new PlayedSound(clip.Name, Now(), volume));
            return new Voice(this, Now() + clip.Length);
        }

        public void Dispose() { }

        private sealed class Voice(DeviceStandIn device, double endsAt) : IAudioVoice
        {
            private bool _stopped;
            public bool IsPlaying => !_stopped && device.Now() < endsAt;
            public float Volume { set { } }
            public void Stop() => _stopped = true;
            public void Dispose() => _stopped = true;
        }
    }

    private sealed class DeviceHost : GameHost
    {
        public DeviceHost(DeviceStandIn device) : base(device, new HeadlessPlatform(), Engine.Rendering.TtfFontMetrics.System) =>
            device.Now = () => Clock.RealTimeSinceStartup;

        protected override void Draw() { }
    }

    private const string Script = """
        wrong-one
        solve-one
        key Escape
        wait 0.5
        key Escape
        solve-all
        wait 6
        """;

    private static List<PlayedSound> Run(Func<GameHost>? host, Func<GameHost, IReadOnlyList<PlayedSound>> played)
    {
        using var s = new GameWorld(host: host);
        s.Open(GameWorld.SolvedWithout((0, 0), (1, 4), (4, 4), (4, 7), (8, 8), (6, 2), (2, 6)));
        var runner = new SceneObject("ScriptRunner", s.Host.World.Root).AddComponent<ScriptRunner>();
        runner.Game = s.Game;
        runner.Run(ScriptParser.Parse(Script));
        for (int i = 0; i < 60 * 30 && !runner.Finished; i++) s.Frames(1);
        Assert.True(runner.Finished && runner.Failure is null, runner.Failure ?? "the script did not end");
        return [.. played(s.Host)];
    }

    [Fact]
    public void A_scripted_game_plays_the_same_sounds_at_the_same_times_with_and_without_a_device()
    {
        var withoutDevice = Run(null, h => ((HeadlessHost)h).Sounds.Played);
        var device = new DeviceStandIn();
        var withDevice = Run(() => new DeviceHost(device), _ => device.Played);

        Assert.Contains(withoutDevice, p => p.Clip == "BadMove");
        Assert.Contains(withoutDevice, p => p.Clip == "GameWon");
        Assert.Contains(withoutDevice, p => p.Clip == "fanfare_bonus");
        Assert.Contains(withoutDevice, p => p.Clip.StartsWith("FireworksSound", StringComparison.Ordinal));
        Assert.Equal(withoutDevice, withDevice);
    }
}
