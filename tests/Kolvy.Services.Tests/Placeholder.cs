namespace Kolvy.Services.Tests;
