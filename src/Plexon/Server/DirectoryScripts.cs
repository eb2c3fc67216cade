namespace Plexon.Server;

/// <summary>
/// The Lua scripts of the Redis directory. Each runs whole inside Redis, so a check and the write it allows are one
/// step for every process: two joins cannot take the last place, two creates cannot take one name.
/// Keys: proc:ID (hash, expires), procs (set), rooms:KEY (sorted set of the open rooms with a free place, oldest
/// first, so a join looks at those alone however many rooms are full), room:KEY:NAME (hash, expires), room:KEY:NAME then "#seats" (places reserved for redirected clients, scored by their deadline),
/// proc:ID#rooms (the rooms a process holds, so a clean stop can remove them),
/// creator:KEY (the client told to create a room), order and roomseq (counters).
/// </summary>
internal static class DirectoryScripts
{
    // A key with the match key and name in it, length-prefixed: any text may be in either.
    private const string Common = """
        local p = ARGV[1]
        local function roomkey(mk, name) return p .. 'room:' .. #mk .. ':' .. mk .. name end
        local function nowms() local t = redis.call('TIME') return tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000) end

        """;

    /// <summary>ARGV: prefix, match key, this process, seat, seat ms, creator wait ms.</summary>
    public const string JoinRandom = Common + """
        local mk, self, seat, seatms, waitms = ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), tonumber(ARGV[6])
        local now = nowms()
        local list = p .. 'rooms:' .. mk
        for _, name in ipairs(redis.call('ZRANGE', list, 0, -1)) do
          local rk = roomkey(mk, name)
          local r = redis.call('HMGET', rk, 'proc', 'max', 'open', 'members')
          if not r[1] or r[3] ~= '1' then
            redis.call('ZREM', list, name)
          else
            local proc = redis.call('HMGET', p .. 'proc:' .. r[1], 'address', 'port')
            if proc[1] then
              local seats = rk .. '#seats'
              redis.call('ZREMRANGEBYSCORE', seats, '-inf', now)
              local max = tonumber(r[2])
              if max == 0 or tonumber(r[4]) + redis.call('ZCARD', seats) < max then
                if r[1] == self then
                  if redis.call('HINCRBY', rk, 'members', 1) >= max and max > 0 then redis.call('ZREM', list, name) end
                  return {'here', name}
                end
                redis.call('ZADD', seats, now + seatms, seat)
                redis.call('PEXPIRE', seats, seatms * 2)
                return {'elsewhere', name, proc[1], proc[2]}
              end
            end
          end
        end
        local ck = p .. 'creator:' .. mk
        local creator = redis.call('GET', ck)
        if creator and creator ~= seat then return {'wait'} end
        redis.call('SET', ck, seat, 'PX', waitms)
        return {'none'}
        """;

    /// <summary>ARGV: prefix, match key, name (empty: the directory names it), this process, max, open, room ms, the client's creator seat.</summary>
    public const string Create = Common + """
        local mk, name, self, max, open, roomms, seat = ARGV[2], ARGV[3], ARGV[4], ARGV[5], ARGV[6], tonumber(ARGV[7]), ARGV[8]
        if name == '' then
          repeat name = 'room-' .. redis.call('INCR', p .. 'roomseq') until redis.call('EXISTS', roomkey(mk, name)) == 0
        elseif redis.call('EXISTS', roomkey(mk, name)) == 1 then
          return {'taken'}
        end
        local rk = roomkey(mk, name)
        local order = redis.call('INCR', p .. 'order')
        redis.call('HSET', rk, 'proc', self, 'max', max, 'open', open, 'members', 1, 'order', order)
        redis.call('PEXPIRE', rk, roomms)
        if open == '1' and (tonumber(max) == 0 or tonumber(max) > 1) then redis.call('ZADD', p .. 'rooms:' .. mk, order, name) end
        redis.call('HSET', p .. 'proc:' .. self .. '#rooms', rk, #mk .. ':' .. mk .. name)
        redis.call('PEXPIRE', p .. 'proc:' .. self .. '#rooms', roomms)
        local ck = p .. 'creator:' .. mk
        if redis.call('GET', ck) == seat then redis.call('DEL', ck) end
        return {'created', name}
        """;

    /// <summary>ARGV: prefix, match key, name, seat. The reserved place becomes a member.</summary>
    public const string Claim = Common + """
        local rk = roomkey(ARGV[2], ARGV[3])
        local seats = rk .. '#seats'
        redis.call('ZREMRANGEBYSCORE', seats, '-inf', nowms())
        if redis.call('ZREM', seats, ARGV[4]) == 0 or redis.call('EXISTS', rk) == 0 then return 0 end
        local max = tonumber(redis.call('HGET', rk, 'max'))
        if redis.call('HINCRBY', rk, 'members', 1) >= max and max > 0 then redis.call('ZREM', p .. 'rooms:' .. ARGV[2], ARGV[3]) end
        return 1
        """;

    /// <summary>ARGV: prefix, match key, name.</summary>
    public const string Leave = Common + """
        local rk = roomkey(ARGV[2], ARGV[3])
        local r = redis.call('HMGET', rk, 'members', 'max', 'open', 'order')
        if not r[1] or tonumber(r[1]) <= 0 then return 0 end
        local members = redis.call('HINCRBY', rk, 'members', -1)
        -- A place is free again: the room is back among those a join looks at.
        if r[3] == '1' and (tonumber(r[2]) == 0 or members < tonumber(r[2])) then redis.call('ZADD', p .. 'rooms:' .. ARGV[2], r[4], ARGV[3]) end
        return 0
        """;

    /// <summary>ARGV: prefix, match key, name, this process.</summary>
    public const string Close = Common + """
        local rk = roomkey(ARGV[2], ARGV[3])
        if redis.call('HGET', rk, 'proc') ~= ARGV[4] then return 0 end
        redis.call('DEL', rk, rk .. '#seats')
        redis.call('ZREM', p .. 'rooms:' .. ARGV[2], ARGV[3])
        redis.call('HDEL', p .. 'proc:' .. ARGV[4] .. '#rooms', rk)
        return 1
        """;

    /// <summary>
    /// ARGV: prefix, this process, address, port, clients, entry ms, room count, then match key, name, max, open,
    /// players for each room held. Writes the process and every room missing (after a Redis restart), keeps them
    /// alive; returns the live processes and the rooms whose name another process holds now.
    /// </summary>
    public const string Heartbeat = Common + """
        local self, ttl = ARGV[2], tonumber(ARGV[6])
        local pk = p .. 'proc:' .. self
        redis.call('HSET', pk, 'address', ARGV[3], 'port', ARGV[4], 'clients', ARGV[5], 'rooms', ARGV[7])
        redis.call('PEXPIRE', pk, ttl)
        redis.call('PEXPIRE', pk .. '#rooms', ttl)
        redis.call('SADD', p .. 'procs', self)
        local lost = 0
        for i = 8, #ARGV, 5 do
          local mk, name = ARGV[i], ARGV[i + 1]
          local rk = roomkey(mk, name)
          local owner = redis.call('HGET', rk, 'proc')
          if not owner then
            local order = redis.call('INCR', p .. 'order')
            local max, open, members = tonumber(ARGV[i + 2]), ARGV[i + 3], tonumber(ARGV[i + 4])
            redis.call('HSET', rk, 'proc', self, 'max', max, 'open', open, 'members', members, 'order', order)
            if open == '1' and (max == 0 or members < max) then redis.call('ZADD', p .. 'rooms:' .. mk, order, name) end
            redis.call('HSET', pk .. '#rooms', rk, #mk .. ':' .. mk .. name)
            owner = self
          end
          if owner == self then redis.call('PEXPIRE', rk, ttl) else lost = lost + 1 end
        end
        local live = 0
        for _, id in ipairs(redis.call('SMEMBERS', p .. 'procs')) do
          if redis.call('EXISTS', p .. 'proc:' .. id) == 1 then live = live + 1 else redis.call('SREM', p .. 'procs', id) end
        end
        return {live, lost}
        """;

    /// <summary>ARGV: prefix, this process. A clean stop leaves nothing behind: the process and every room it holds.</summary>
    public const string Unregister = Common + """
        local self = ARGV[2]
        local pk = p .. 'proc:' .. self
        local held = redis.call('HGETALL', pk .. '#rooms')
        for i = 1, #held, 2 do
          local rk = held[i]
          if redis.call('HGET', rk, 'proc') == self then
            local n, rest = string.match(held[i + 1], '^(%d+):(.*)$')
            n = tonumber(n)
            redis.call('DEL', rk, rk .. '#seats')
            redis.call('ZREM', p .. 'rooms:' .. string.sub(rest, 1, n), string.sub(rest, n + 1))
          end
        end
        redis.call('DEL', pk, pk .. '#rooms')
        redis.call('SREM', p .. 'procs', self)
        return 0
        """;
}
