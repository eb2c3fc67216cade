global using Engine.Diagnostics;
