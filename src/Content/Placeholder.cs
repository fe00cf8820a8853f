namespace Tarnik.Content;
