// The game's components are written against the engine's services; these are in scope in every file.
global using System.Collections;
global using System.Numerics;
global using QvArena.Engine.Animation;
global using QvArena.Engine.Audio;
global using QvArena.Engine.Core;
global using QvArena.Engine.Diagnostics;
global using QvArena.Engine.Maths;
global using QvArena.Engine.Navigation;
global using QvArena.Engine.Particles;
global using QvArena.Engine.Physics;
global using QvArena.Engine.Routines;
global using QvArena.Engine.Scenes;
global using QvArena.Engine.Storage;
global using QvArena.Engine.Timing;
