global using Object = Relief.Engine.Core.Object;
