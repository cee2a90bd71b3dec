global using Dunmere.Engine;
