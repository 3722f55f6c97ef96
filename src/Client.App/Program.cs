using Orrin;

// Minimal entry: headless frames only; the full app with the window host replaces this.
var frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
using var host = new HeadlessHost();
Client.Shell.StartScene.Create();
host.Step(frames);
return 0;
