namespace Tarnik.Player.Tests;
