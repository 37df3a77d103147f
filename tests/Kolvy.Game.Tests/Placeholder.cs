namespace Kolvy.Game.Tests;
