namespace Tarnik.Content.Tests;
