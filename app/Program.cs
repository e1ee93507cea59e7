using Quiver.Engine;

var host = new HeadlessHost();
host.Step(10);
host.Dispose();
return 0;
