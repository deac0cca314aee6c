using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rivoreva.Engine;
using Rivoreva.Game;

namespace Rivoreva.Bench;

/// <summary>
/// Simulation cost of the Rivoreva: 1, 10 and 50 copies of the real enemy template on a 120-unit
/// floor (posts on rings 8 to 28 units from the middle), first patrolling between way points with
/// the player out of range, then all chasing a player who runs in a circle among them (he is never
/// caught: his object does not carry the name the catch looks for), then hunting: the player runs
/// among them for 5 s and is gone for 4 s, over and over, so they notice him, react, chase, lose
/// him, search, give up and patrol again (search and camp times shortened to fit the cycle). Prints
/// time and bytes allocated per frame for each count and phase, beside the same frames with no
/// enemy at all, and fails (exit 1) when a phase with enemies allocates once warm: every pause,
/// sighting and chase must reuse what the first ones made. Arguments: [frames=600] [counts, e.g.
/// 1,10,50] [--types] (the hunt is measured over twice the frames, about two cycles).
/// </summary>
public sealed class AIBench : IBench
{
    private const float Dt = 1f / 60f;
    private const string SceneName = "aibench";
    private const float HuntPresent = 5f, HuntCycle = 9f;
    /// <summary>Hunts before measuring: pools (delayed calls, sequence objects) grow to their busiest moment.</summary>
    private const int WarmHunts = 10;

    private enum Phase { Patrol, Chase, Hunt }

    public string Name => "ai";
    public string Description => "frame cost and allocation of 1, 10 and 50 enemies patrolling, chasing and hunting; exit 1 on a warm allocation (args: frames counts [--types])";

    public int Run(string[] args)
    {
        int frames = 600;
        int[] counts = [1, 10, 50];
        types = args.Contains("--types");
        args = args.Where(a => a != "--types").ToArray();
        if (args.Length > 0) frames = int.Parse(args[0], CultureInfo.InvariantCulture);
        if (args.Length > 1) counts = args[1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Log.ToConsole = false;
        var library = ContentLibrary.Find();
        if (library is null)
        {
            Console.WriteLine("FAIL: no content folder");
            return 1;
        }
        // The layers and the collision matrix the templates name.
        if (!library.TryUseProject(out var problems))
        {
            Console.WriteLine($"FAIL: the project settings did not load ({problems.Count} problems)");
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"{"enemies",8} {"phase",-8} {"us/frame",10} {"vs empty",9} {"bytes/frame",12} {"allocating frames",18}"));
        var failures = new List<string>();
        foreach (int count in new[] { 0 }.Concat(counts))
        {
            foreach (var phase in Enum.GetValues<Phase>())
            {
                int measured = phase == Phase.Hunt ? frames * 2 : frames;
                var r = Measure(library, count, phase, measured);
                if (r is null) return 1;
                var (us, bytes, allocating, note) = r.Value;
                if (count == 0) baseline[(int)phase] = us;
                double ratio = us / Math.Max(1e-3, baseline[(int)phase]);
                string name = phase.ToString().ToLowerInvariant();
                Console.WriteLine(string.Create(inv, $"{count,8} {name,-8} {us,10:F1} {ratio,8:F2}x {bytes,12:F1} {allocating,10} of {measured}{note}"));
                if (allocating > 0) failures.Add(string.Create(inv, $"{count} enemies, {name}: {bytes * measured:F0} bytes in {allocating} frames"));
            }
        }
        foreach (var f in failures) Console.WriteLine($"FAIL: steady state allocates ({f})");
        return failures.Count > 0 ? 1 : 0;
    }

    private readonly double[] baseline = new double[3];
    private static bool types;

    private static (double Us, double Bytes, int Allocating, string Note)? Measure(ContentLibrary library, int count, Phase phase, int frames)
    {
        bool chase = phase == Phase.Chase;
        var world = World.CreateNew(new Source(library));
        Input.State = new InputState();
        if (!world.LoadSceneNow(SceneName))
        {
            Console.WriteLine("FAIL: the bench scene did not load");
            return null;
        }
        var template = library.GetTemplate("RivorevaBody");
        if (template is null)
        {
            Console.WriteLine("FAIL: no template RivorevaBody");
            return null;
        }
        var player = new GameObject("BenchPlayer") { Tag = "Player", Layer = GameLayers.Player };
        player.AddComponent<CapsuleCollider>();
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.Transform.Position = chase ? new Vector3(0f, 1f, 0f) : Away;

        var enemies = new List<node_AIMovement>();
        for (int i = 0; i < count; i++)
        {
            // A ring of posts 10 units apart; each patrols between two points on a diameter.
            float angle = i * MathF.Tau / Math.Max(1, count);
            float radius = 8f + (i % 5) * 5f;
            var pos = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            var e = EngineObject.Instantiate(template, pos, MathX.Euler(0f, -angle * MathX.Rad2Deg, 0f));
            var ai = e.GetComponent<node_AIMovement>()!;
            ai.aiType = AIType.wayPoints;
            var a = new GameObject("WP A " + i).Transform;
            var b = new GameObject("WP B " + i).Transform;
            a.Position = pos + new Vector3(6f, 0f, 0f);
            b.Position = pos - new Vector3(6f, 0f, 0f);
            ai.wayPointSettings.wayPoints = [a, b];
            ai.wayPointSettings.patrolStopTimeLow = ai.wayPointSettings.patrolStopTimeHigh = 1f;
            ai.detectionSettings.omniVision = false;
            // Their goal lines on, as in the editor: drawing them must not allocate either.
            ai.advancedSettings.debugTarget = true;
            if (phase == Phase.Hunt)
            {
                ai.detectionSettings.searchTime = 1f;
                ai.detectionSettings.campTime = 0.5f;
                ai.advancedSettings.wakeUpTimeOut = 2f;
            }
            enemies.Add(ai);
        }

        // Warm up: the start-ups, the first paths, two full patrol rounds (each agent's first
        // pause makes the objects every later one reuses), the chase under way or ten hunts,
        // and the JIT settled.
        long warmStart = Stopwatch.GetTimestamp();
        int warmed = 0;
        int warmFrames = phase == Phase.Hunt ? (int)(WarmHunts * HuntCycle / Dt) + 60 : 1200;
        while (warmed < warmFrames || Stopwatch.GetElapsedTime(warmStart).TotalSeconds < 1.5)
        {
            Frame(world, player, phase);
            if (chase && warmed == 10)
                foreach (var ai in enemies) ai.wakeUp();
            warmed++;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        using var listener = types ? new AllocationTypes() : null;
        int allocating = 0, chaseStarts = 0, giveUps = 0;
        var chasing = new bool[enemies.Count];
        for (int k = 0; k < chasing.Length; k++) chasing[k] = enemies[k].chase;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(world, player, phase);
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
            for (int k = 0; k < chasing.Length; k++)
            {
                bool now = enemies[k].chase;
                if (now && !chasing[k]) chaseStarts++;
                else if (!now && chasing[k]) giveUps++;
                chasing[k] = now;
            }
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        string note = "";
        if (chase && enemies.Any(e => !e.chase)) note = $"  ({enemies.Count(e => !e.chase)} of {count} not chasing at the end)";
        if (phase == Phase.Hunt && count > 0) note = $"  ({chaseStarts} chase starts, {giveUps} give-ups)";
        if (listener is not null)
            foreach (var (type, kb) in listener.Snapshot().OrderByDescending(p => p.Value))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ~{kb,8} KB  {type}"));
        World.End();
        return (elapsed.TotalNanoseconds / frames / 1000.0, (double)bytes / frames, allocating, note);
    }

    private static readonly Vector3 Away = new(0f, 1f, -1000f);

    private static void Frame(World world, GameObject player, Phase phase)
    {
        Input.State.BeginFrame();
        bool present = phase == Phase.Chase || (phase == Phase.Hunt && Time.GameTime % HuntCycle < HuntPresent);
        if (present)
        {
            // Runs a circle of 10 units at 5 units a second in the middle of the ring, always in sight.
            float t = Time.GameTime * 0.5f;
            player.Transform.Position = new Vector3(MathF.Cos(t) * 10f, 1f, MathF.Sin(t) * 10f);
        }
        else if (phase == Phase.Hunt) player.Transform.Position = Away;
        world.Frame(Dt);
    }

    /// <summary>A floor of 120 by 120 with a navigation surface; the templates come from the content.</summary>
    private sealed class Source(ContentLibrary library) : ISceneSource
    {
        public IReadOnlyList<string> BuildList => [SceneName];

        public bool TryBuildScene(string name, out IReadOnlyList<GameObject> roots, out string error)
        {
            var floor = GameObject.CreateAsset("Floor");
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
            var nav = GameObject.CreateAsset("Navigation");
            var surface = nav.AddComponent<NavMeshSurface>();
            surface.AgentRadius = 0.4f;
            surface.AgentHeight = 2.9f;
            roots = [floor, nav];
            error = "";
            return true;
        }

        public GameObject? GetTemplate(string name) => library.GetTemplate(name);
    }

    /// <summary>The runtime's allocation samples (one per ~100 KB) by type, for --types.</summary>
    private sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, long> byType = new();
        private readonly object gate = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (gate) byType[type] = byType.GetValueOrDefault(type) + 100;
        }

        public Dictionary<string, long> Snapshot()
        {
            lock (gate) return new Dictionary<string, long>(byType);
        }
    }
}
