namespace Tarnik.GameLaunch.Tests;
