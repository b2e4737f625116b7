/*
 * Publishes the app three ways, an empty console program two ways and the bench itself once into a
 * temporary folder, then times child processes started from those outputs. Run holds the sides as
 * pairs of a label and a delegate that starts one child and returns milliseconds. Wall measures a
 * child from outside, while Reported reads the figure the child prints about itself. The publishes
 * come before the first measure, because the delegates start executables from the published
 * folders. The folder goes away at the end, also when a publish or a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Emberkit.Bench.Support;

namespace Emberkit.Bench;

/// <summary>
/// Start-up in fresh processes: the published app from process start to the end of its first headless
/// frame, and the first VM start in a process, each beside an empty .NET console program published the
/// same way, all in one run. The app and the empty program are also published as NativeAOT executables.
/// </summary>
public sealed class AppStartBench : IBench
{
    public string Name => "app-start";
    public string Description => "published app to its first frame, and first VM start, vs an empty .NET program [RUNS=20]";

    public int Run(string[] args)
    {
        // RUNS has to be at least 1, since the best time of an empty list does not exist and Min
        // throws on it.
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        string repo = Repository.Root;
        string rid = RuntimeInformation.RuntimeIdentifier;
        var work = Directory.CreateTempSubdirectory("emberkit-app-start-").FullName;
        try
        {
            Console.WriteLine($"publishing for {rid} into {work} ...");
            string app = Publish(Path.Combine(repo, "src", "Emberkit.App"), Path.Combine(work, "app"), Form.ReadyToRun);
            string appJit = Publish(Path.Combine(repo, "src", "Emberkit.App"), Path.Combine(work, "app-jit"), Form.Jit);
            string appNative = Publish(Path.Combine(repo, "src", "Emberkit.App"), Path.Combine(work, "app-native"), Form.Native);
            string bench = Publish(Path.Combine(repo, "bench", "Emberkit.Bench"), Path.Combine(work, "bench"), Form.ReadyToRun);
            // This is the path of a project file, published twice below, so both empty sides run
            // the same source.
            string emptySource = WriteEmptyProgram(Path.Combine(work, "empty-src"));
            string empty = Publish(emptySource, Path.Combine(work, "empty"), Form.ReadyToRun);
            string emptyNative = Publish(emptySource, Path.Combine(work, "empty-native"), Form.Native);
            string data = Path.Combine(work, "data");
            // The app sides share one data folder, so what the warm-up start leaves there is
            // present for the timed starts of each of them.
            string[] appArgs = ["--headless", "--frames", "1", "--fixed-dt", "0.016", "--data-dir", data];

            // A label is also the key of its list of times, so labels must differ or ToDictionary
            // throws. The last side starts the program that is running now and not the published
            // copy.
            var sides = new (string Name, Func<double> Measure)[]
            {
                ("empty .NET program, process start to exit", () => Wall(ChildProcess.Of(Exe(empty, "Empty")))),
                ("empty .NET program, NativeAOT, same", () => Wall(ChildProcess.Of(Exe(emptyNative, "Empty")))),
                ("app, NativeAOT, process start to exit after frame 1", () => Wall(ChildProcess.Of(Exe(appNative, "Emberkit.App"), appArgs))),
                ("app, published (ReadyToRun), process start to exit after frame 1", () => Wall(ChildProcess.Of(Exe(app, "Emberkit.App"), appArgs))),
                ("app, published without ReadyToRun, same", () => Wall(ChildProcess.Of(Exe(appJit, "Emberkit.App"), appArgs))),
                ("first VM start in a fresh process, ReadyToRun", () => Reported(ChildProcess.Of(Exe(bench, "Emberkit.Bench"), "vm-start", "--first"))),
                ("first VM start in a fresh process, JIT (dotnet run form)", () => Reported(ChildProcess.ThisProgram("vm-start", "--first"))),
            };
            var times = sides.ToDictionary(s => s.Name, _ => new List<double>());
            foreach (var s in sides) s.Measure(); // warm-up: page cache, and the app's settings store exists
            // Even rounds go down the table and odd rounds go up it, so a slow drift of the
            // machine does not always fall on the same side. Reverse yields a new sequence and
            // leaves the table as it is for printing.
            for (int r = 0; r < runs; r++)
                foreach (var s in r % 2 == 0 ? sides : sides.Reverse())
                    times[s.Name].Add(s.Measure());

            Console.WriteLine($"median and best of {runs} runs each (the sides take turns), {Environment.ProcessorCount} processors");
            Console.WriteLine("| measure | median | best |");
            Console.WriteLine("| --- | ---: | ---: |");
            foreach (var s in sides)
                Console.WriteLine($"| {s.Name} | {Stats.Median(times[s.Name]):F1} ms | {times[s.Name].Min():F1} ms |");
            Console.WriteLine("goals: app under 100 ms, first VM start under 30 ms");
            return 0;
        }
        finally
        {
            // Takes the published outputs, the empty program's source and the app's data folder
            // with it.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Wall time from process start to exit.</summary>
    private static double Wall(ProcessStartInfo psi)
    {
        // The clock starts before the child does, so the cost of creating the process counts too.
        var sw = Stopwatch.StartNew();
        ChildProcess.Output(psi);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>The milliseconds the child prints.</summary>
    private static double Reported(ProcessStartInfo psi) =>
        double.Parse(ChildProcess.Output(psi).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// Jit and ReadyToRun differ in a single publish property. Native takes a separate set of
    /// arguments.
    /// </summary>
    private enum Form { Jit, ReadyToRun, Native }

    /// <summary>
    /// Returns the output folder it was given, ready to be passed to Exe.
    /// </summary>
    private static string Publish(string project, string output, Form form)
    {
        string[] how = form == Form.Native
            ? ["-p:PublishAot=true"]
            : ["--self-contained", "false", $"-p:PublishReadyToRun={(form == Form.ReadyToRun ? "true" : "false")}"];
        // The runtime identifier is given for each form, as precompiled code is made for one
        // platform.
        var psi = ChildProcess.Of("dotnet", ["publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, .. how, "-o", output, "-nologo", "-v", "q"]);
        // The wrapped exception adds which project failed, as the message alone need not tell the
        // six publishes apart.
        try { ChildProcess.Output(psi, TimeSpan.FromMinutes(20)); }
        catch (InvalidOperationException e) { throw new InvalidOperationException($"dotnet publish of {project} failed: {e.Message}", e); }
        return output;
    }

    /// <summary>
    /// Returns the path of the project file, not of the folder; dotnet publish takes either.
    /// </summary>
    private static string WriteEmptyProgram(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Empty.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(dir, "Program.cs"), "System.Console.WriteLine(\"ready\");\n");
        return Path.Combine(dir, "Empty.csproj");
    }

    /// <summary>
    /// The executable has the name of its project, with an extension on Windows only: "Empty"
    /// becomes Empty.exe there and stays Empty elsewhere.
    /// </summary>
    private static string Exe(string dir, string name) =>
        Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
}
