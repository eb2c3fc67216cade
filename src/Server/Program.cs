Console.WriteLine("VessaServer: the room service is not part of this build yet.");
