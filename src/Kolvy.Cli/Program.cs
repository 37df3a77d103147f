using Kolvy.Engine;

var world = new World();
world.RunFor(1);
Console.WriteLine($"ran {world.Time.FrameCount} frames");
return 0;
