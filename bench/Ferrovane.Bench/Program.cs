using Ferrovane.Desktop.Bench;

// Prints one line per figure, "name key=value ...", so scripts can read them.
// "physics" and "frame" pick one figure; no argument prints both.
string which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "physics") Console.WriteLine(PhysicsBench.Run());
if (which is "all" or "frame") Console.WriteLine(FrameBench.Run());
