global using Object = Relief.Engine.Core.Object;
global using Debug = Relief.Engine.Core.Debug;
