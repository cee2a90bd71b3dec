namespace Dunmere.Backend;
